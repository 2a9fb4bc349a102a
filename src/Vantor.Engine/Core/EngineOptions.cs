using System.Numerics;
using Vantor.Engine.Inputs;

namespace Vantor.Engine.Core;

/// <summary>How an engine is set up: folders, platform, logging.</summary>
public sealed class EngineOptions
{
    public string? DataDir { get; set; }
    public string? AssetsDir { get; set; }
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;
    public bool? LogToConsole { get; set; }
    public bool RethrowBehaviourExceptions { get; set; }
    public IApplicationHost? Host { get; set; }

    /// <summary>The parts outside the core this engine gets, installed in order as it is built (none unless given).</summary>
    public List<IEngineModule> Modules { get; set; } = new();

    /// <summary>Caps the store's size in pages, so tests can fill it as a full disk would.</summary>
    internal int StoreMaxPages { get; set; }
}
