/*
 * Runs the generator, prints the elapsed time and passes its result on as exit code.
 */
using System.Diagnostics;
using System.Globalization;
using Vantor.Content.Music;

var sw = Stopwatch.StartNew();
int rc = new Generator(Options.Parse(args)).Run();
Console.WriteLine($"done in {sw.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s");
return rc;
