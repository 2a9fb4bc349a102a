using Vantor.Engine.Audio;

namespace Vantor.Game.Recorder.Generate;

/// <summary>
/// Charts generated off the frame thread: the screens start one, read <see cref="Progress"/> each frame and take
/// the <see cref="Result"/> (or the <see cref="Error"/>) once <see cref="Done"/>.
/// </summary>
public sealed class GenerationJob
{
    private readonly Task<GeneratedSong> task;
    private double progress;

    public GenerationJob(AudioClip clip, string songId, IReadOnlyList<string>? difficulties = null)
    {
        task = Task.Run(() => ChartGenerator.Generate(clip, songId, difficulties, p => Volatile.Write(ref progress, p)));
    }

    /// <summary>The share done, 0 to 1.</summary>
    public double Progress => Volatile.Read(ref progress);

    public bool Done => task.IsCompleted;

    public GeneratedSong? Result => task.IsCompletedSuccessfully ? task.Result : null;

    /// <summary>Why it failed, in one line; null while running or when it worked.</summary>
    public string? Error => task.IsFaulted ? task.Exception!.InnerException?.Message ?? task.Exception.Message : null;

    /// <summary>The audio had no beat to chart (the screens say so in the player's language).</summary>
    public bool NoBeat => task.IsFaulted && task.Exception!.InnerException is NoBeatException;

    /// <summary>Waits for the job a frame at a time, telling <paramref name="step"/> the share done each frame.</summary>
    public System.Collections.IEnumerator Wait(Action<double> step)
    {
        while (!Done)
        {
            step(Progress);
            yield return null;
        }
        step(1);
    }
}
