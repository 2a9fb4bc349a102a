using System.Globalization;
using System.Text;
using System.Text.Json;
using Vantor.Rules.Judging;

namespace Vantor.Game;

/// <summary>What a headless scene run was asked for.</summary>
public sealed record SceneRunOptions
{
    public const string DefaultScene = "StartScene";
    public const double DefaultMaxSeconds = 600;

    public string Scene { get; init; } = DefaultScene;
    public string? ScriptFile { get; init; }
    public string? DataDir { get; init; }
    public int Fps { get; init; } = 60;
    /// <summary>Seconds of the run's own clock after which it stops.</summary>
    public double MaxSeconds { get; init; } = DefaultMaxSeconds;
    public string? Song { get; init; }
    public string? Difficulty { get; init; }
    public string? OutFile { get; init; }
    /// <summary>Where a stage's replay is written (default: the data folder's replays/).</summary>
    public string? ReplayFile { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
}
