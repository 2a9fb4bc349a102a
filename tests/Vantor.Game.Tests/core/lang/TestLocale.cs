using System.Globalization;
using System.Runtime.CompilerServices;

namespace Vantor.Game.Tests.Core.Lang;

/// <summary>Screen tests read English labels: a first run in them must not follow the developer's own locale.</summary>
internal static class TestLocale
{
    [ModuleInitializer]
    internal static void English() => CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.GetCultureInfo("en-US");
}
