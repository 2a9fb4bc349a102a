using Vantor.Game.Packages;

// Writes the scene packages the update server offers (src/Vantor.Server/server-content/update/packs/) from the shipped assets.
var repo = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
var assets = Path.Combine(repo, "assets");
var packs = Path.Combine(repo, "src", "Vantor.Server", "server-content", "update", "packs");
Directory.CreateDirectory(packs);
var pack = PracticePack.Build(assets);
File.WriteAllBytes(Path.Combine(packs, PracticePack.FileName), pack);
Console.WriteLine($"{PracticePack.FileName}: {pack.Length} bytes");
