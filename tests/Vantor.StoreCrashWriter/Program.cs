using Vantor.Engine.Core;

// Writes a consistent group of keys every frame and reports each committed frame on stdout.
var dir = args[0];
using var engine = new GameEngine(new EngineOptions { DataDir = dir, LogToConsole = false });
for (var i = 1; ; i++)
{
    engine.Tick(1.0 / 60);
    engine.PlayerPrefs.SetInt("frame", i);
    engine.PlayerPrefs.SetString("frame_text", "f" + i);
    engine.PlayerPrefs.SetFloat("frame_half", i / 2f);
    engine.PlayerPrefs.SetString("blob", new string('x', 2000 + i % 500));
    engine.EndFrame();
    Console.WriteLine($"committed {i}");
    Console.Out.Flush();
}
