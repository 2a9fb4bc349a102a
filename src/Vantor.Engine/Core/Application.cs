using Vantor.Engine.Inputs;

namespace Vantor.Engine.Core;

/// <summary>What the window host offers the engine: the clipboard and the system browser.</summary>
public interface IApplicationHost
{
    void SetClipboard(string text);
    string GetClipboard();
    void OpenBrowser(string url);
    void RequestQuit();
}

/// <summary>Folders, frame rate, platform, and the host's clipboard and browser.</summary>
public sealed class Application
{
    private readonly GameEngine engine;
    private string clipboardFallback = "";

    public IApplicationHost? Host { get; set; }
    /// <summary>The desktop's own file chooser, when the host offers one; null elsewhere (headless runs, other systems).</summary>
    public Platform.IFileChooser? FileChooser { get; set; }
    public string persistentDataPath { get; }
    /// <summary>The read-only assets folder shipped with the game.</summary>
    public string assetsPath { get; }
    public string streamingAssetsPath => assetsPath;
    public int targetFrameRate { get; set; } = 60;
    public bool vSync { get; set; }
    public RuntimePlatform platform => engine.Input.platform;
    /// <summary>
    /// The game is played on a phone's touch screen. The host sets it; it starts true for a phone platform and false on
    /// the desktop. Game code asks this one flag rather than the platform.
    /// </summary>
    public bool touchScreen { get; set; }
    public bool isMobilePlatform => touchScreen;
    public bool quitRequested { get; private set; }
    public string version => "1.1";

    internal Application(GameEngine engine, EngineOptions options)
    {
        this.engine = engine;
        Host = options.Host;
        persistentDataPath = Path.GetFullPath(options.DataDir ?? DefaultDataDir());
        Directory.CreateDirectory(persistentDataPath);
        assetsPath = Path.GetFullPath(options.AssetsDir ?? FindAssetsDir());
        engine.Input.platform = options.Platform;
        touchScreen = options.Platform != RuntimePlatform.Desktop;
    }

    /// <summary>XDG data home on Linux, AppData on Windows, Application Support on macOS; or VANTOR_DATA_DIR.</summary>
    public static string DefaultDataDir()
    {
        var env = Environment.GetEnvironmentVariable("VANTOR_DATA_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Vantor");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Vantor");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, "Vantor");
    }

    /// <summary>VANTOR_ASSETS, else the nearest folder named assets next to or above the executable.</summary>
    public static string FindAssetsDir()
    {
        var env = Environment.GetEnvironmentVariable("VANTOR_ASSETS");
        if (!string.IsNullOrEmpty(env)) return env;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            // Higher up the tree, a folder merely called assets is not enough: it needs Vantor.sln
            // beside it or an Image folder inside, otherwise the walk goes on towards the root.
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate) && (File.Exists(Path.Combine(dir.FullName, "Vantor.sln")) || Directory.Exists(Path.Combine(candidate, "Image")) || dir.FullName == AppContext.BaseDirectory.TrimEnd('/')))
                return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    /// <summary>Opens an http or https address in the system browser; any other scheme is refused.</summary>
    public bool OpenURL(string url)
    {
        // A relative or unparsable address fails here too. True is returned only once the address
        // was handed to a host, so false also covers the case of having none.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            engine.Log.Warn($"open address refused (only http and https): {Net.Addresses.ForLog(url)}");
            return false;
        }
        if (Host is null)
        {
            engine.Log.Info($"open address (no browser here): {Net.Addresses.ForLog(uri.ToString())}");
            return false;
        }
        Host.OpenBrowser(uri.ToString());
        return true;
    }

    public string systemCopyBuffer
    {
        // The local copy also answers when the host returns null.
        get => Host?.GetClipboard() ?? clipboardFallback;
        set
        {
            // Null is stored as an empty string, and the local copy is updated even with a host
            // present.
            clipboardFallback = value ?? "";
            Host?.SetClipboard(clipboardFallback);
        }
    }

    public void Quit()
    {
        // Set before engine.Quit, so OnApplicationQuit handlers already read it as true. The host
        // is asked last, after those handlers have run and the preferences are saved.
        quitRequested = true;
        engine.Quit();
        Host?.RequestQuit();
    }
}
