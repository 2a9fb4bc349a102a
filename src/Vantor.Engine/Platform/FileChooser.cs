namespace Vantor.Engine.Platform;

public enum FileChooserOutcome { Picked, Cancelled, Unavailable }

/// <summary>What a file chooser answered: a picked file's full path, a cancel, or that it cannot be shown here.</summary>
public readonly record struct FileChooserAnswer(FileChooserOutcome outcome, string path = "")
{
    public static readonly FileChooserAnswer Cancelled = new(FileChooserOutcome.Cancelled);
    public static readonly FileChooserAnswer Unavailable = new(FileChooserOutcome.Unavailable);

    /// <summary>The picked file's name with its extension.</summary>
    public string title => Path.GetFileName(path);
}

/// <summary>The desktop's own "open a file" dialog, asked for one file of an extension.</summary>
public interface IFileChooser
{
    /// <summary>
    /// Shows the chooser; completes with the player's answer, or <see cref="FileChooserAnswer.Unavailable"/> when the
    /// desktop offers no such dialog (no session bus, no portal, another system).
    /// </summary>
    Task<FileChooserAnswer> PickAsync(string title, string filterName, string extension, CancellationToken cancel);
}
