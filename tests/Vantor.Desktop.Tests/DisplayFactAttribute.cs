namespace Vantor.Desktop.Tests;

/// <summary>A test that opens a window: skipped, with the reason, where there is no display to open it on.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: DISPLAY is not set (run under Xvfb, as .ci/run does, to open the window)";
    }
}

/// <summary>A theory whose cases open a window: skipped, with the reason, where there is no display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: DISPLAY is not set (run under Xvfb, as .ci/run does, to open the window)";
    }
}
