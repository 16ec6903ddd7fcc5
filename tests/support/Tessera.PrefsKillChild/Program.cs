using System.Globalization;
using Tessera.Engine;

// Writes preferences into the folder given as the first argument, numbered from the second argument on, and
// prints "ack <n>" after each write has returned. It never stops on its own: the parent kills it.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Tessera.PrefsKillChild <folder> [first number]");
    return 2;
}
var first = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0;

EngineLog.WriteToConsole = false;
var store = new SqlitePreferenceStore(args[0]);
var output = Console.Out;
output.WriteLine("ready");
output.Flush();
for (var n = first; ; n++)
{
    var s = n.ToString(CultureInfo.InvariantCulture);
    switch (n % 4)
    {
        case 0: store.SetInt("i" + s, n); break;
        case 1: store.SetFloat("f" + s, n + 0.5f); break;
        case 2: store.SetString("s" + s, "value " + s); break;
        default: store.SetBool("b" + s, n % 8 == 3); break;
    }
    // Overwrite one shared key too, so a torn update of an existing row would show.
    store.SetInt("last", n);
    output.WriteLine("ack " + s);
    output.Flush();
}
