namespace Vantor.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("vantor: the window host is not built yet");
        return 1;
    }
}
