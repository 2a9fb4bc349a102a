using System.Text;

namespace Vantor.Game.Online;

/// <summary>
/// The logged-in account as the game keeps it: "online_session.txt" in the data folder (name, then token), readable
/// and writable by the player's user only. No file: not logged in, and everything works as offline.
/// </summary>
public static class OnlineAccount
{
    public const string FileName = "online_session.txt";

    public static (string Name, string Token)? Read(string dataFolder)
    {
        try
        {
            var lines = File.ReadAllLines(Path.Combine(dataFolder, FileName), Encoding.UTF8);
            return lines.Length >= 2 && lines[0].Length > 0 && lines[1].Length > 0 ? (lines[0], lines[1]) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static void Write(string dataFolder, string name, string token)
    {
        Directory.CreateDirectory(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        var temp = path + ".writing";
        // Made with the user's bits only from the first byte, so the token is never readable by others, even briefly.
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(temp, options))
        using (var w = new StreamWriter(f, new UTF8Encoding(false)))
            w.Write(name + "\n" + token + "\n");
        File.Move(temp, path, overwrite: true);
    }

    public static void Forget(string dataFolder)
    {
        try { File.Delete(Path.Combine(dataFolder, FileName)); } catch (IOException) { }
    }
}
