using System.Globalization;
using Vantor.Engine.Storage;

namespace Vantor.Game.Core.Profile;

/// <summary>Typed reads and writes of one area; the value texts are the store's format.</summary>
public abstract class ProfileArea
{
    protected readonly PlayerPrefs Store;

    protected ProfileArea(PlayerPrefs store) => Store = store;

    protected static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    protected string Text(string key, string whenMissing = "") => Store.GetString(key, whenMissing);
    protected void SetText(string key, string value) => Store.SetString(key, value);

    /// <summary>"1"/"0" text flags; null when the key holds neither.</summary>
    protected bool? Digit(string key) => Store.GetString(key) switch { "1" => true, "0" => false, _ => null };
    protected void SetDigit(string key, bool on) => Store.SetString(key, on ? "1" : "0");

    /// <summary>"true"/"false" text flags: true only for "true".</summary>
    protected bool Word(string key) => Store.GetString(key) == "true";
    protected void SetWord(string key, bool on) => Store.SetString(key, on ? "true" : "false");

    protected static string Number(int n) => n.ToString(Invariant);

    protected sealed class GroupBuilder(string readyKey)
    {
        private readonly List<KeyValuePair<string, string>> values = new();
        public void Put(string key, string value) => values.Add(new(key, value));
        public FirstRunGroup Build() => new(readyKey, values);
    }
}
