using System.Globalization;
using Tessera.Engine;

// Helper process for the preference store's fault tests.
//   <folder> [first number]  writes preferences numbered from the given number on and prints "ack <n>" after each
//                            write has returned. It never stops on its own: the parent kills it.
//   seed <folder>            stores a small save (Progress 7, Name "kept") and closes it.
//   open <folder>            opens the store, prints what it reads, writes Progress 8 and prints what reads back.
//   fill <folder> <filler>   opens the store, writes Progress 1, fills the disk through the filler file, then
//                            writes Progress 2 and prints what reads back.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Tessera.PrefsKillChild <folder> [first number] | seed|open <folder> | fill <folder> <filler>");
    return 2;
}
var output = Console.Out;
switch (args[0])
{
    case "seed":
    {
        using var store = new SqlitePreferenceStore(args[1]);
        store.SetInt("Progress", 7);
        store.SetString("Name", "kept");
        output.WriteLine($"seeded fallback={store.IsInMemoryFallback}");
        return 0;
    }
    case "open":
    {
        using var store = new SqlitePreferenceStore(args[1]);
        output.WriteLine($"opened fallback={store.IsInMemoryFallback} Progress={store.GetInt("Progress", -1)} Name={store.GetString("Name", "none")}");
        store.SetInt("Progress", 8);
        output.WriteLine($"after write fallback={store.IsInMemoryFallback} Progress={store.GetInt("Progress", -1)} Name={store.GetString("Name", "none")}");
        return 0;
    }
    case "fill":
    {
        using var store = new SqlitePreferenceStore(args[1]);
        store.SetInt("Progress", 1);
        using (var filler = new FileStream(args[2], FileMode.Create, FileAccess.Write))
        {
            var block = new byte[64 * 1024];
            try
            {
                while (true) filler.Write(block);
            }
            catch (IOException)
            {
                // The disk is full now.
            }
            try { filler.Flush(); } catch (IOException) { }
        }
        for (var level = 2; level <= 4; level++)
        {
            store.SetInt("Progress", level);
            store.SetString("Name", "level " + level.ToString(CultureInfo.InvariantCulture));
        }
        output.WriteLine($"after write fallback={store.IsInMemoryFallback} Progress={store.GetInt("Progress", -1)} Name={store.GetString("Name", "none")}");
        return 0;
    }
}

var first = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0;
EngineLog.WriteToConsole = false;
var killStore = new SqlitePreferenceStore(args[0]);
output.WriteLine("ready");
output.Flush();
for (var n = first; ; n++)
{
    var s = n.ToString(CultureInfo.InvariantCulture);
    switch (n % 4)
    {
        case 0: killStore.SetInt("i" + s, n); break;
        case 1: killStore.SetFloat("f" + s, n + 0.5f); break;
        case 2: killStore.SetString("s" + s, "value " + s); break;
        default: killStore.SetBool("b" + s, n % 8 == 3); break;
    }
    // Overwrite one shared key too, so a torn update of an existing row would show.
    killStore.SetInt("last", n);
    output.WriteLine("ack " + s);
    output.Flush();
}
