using System.Diagnostics;
using System.Globalization;
using MeltySynth;
using Vantor.Content.Music;

var opts = Options.Parse(args);
var sw = Stopwatch.StartNew();
var gen = new Generator(opts);
int rc = gen.Run();
Console.WriteLine($"done in {sw.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s");
return rc;
