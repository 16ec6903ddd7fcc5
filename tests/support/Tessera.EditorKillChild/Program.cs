using System.Globalization;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Scenes.Editor;

// Helper process for the level editor's kill test.
//   pause <folder> <id> <tiles>  saves a layout of <tiles> cells; once its temporary file is complete it prints
//                                "written" and waits to be killed before the rename.
//   loop <folder> <id>           saves layouts of growing size over and over, printing "saved <n>" after each.
if (args.Length < 3)
{
    Console.Error.WriteLine("usage: Tessera.EditorKillChild pause <folder> <id> <tiles> | loop <folder> <id>");
    return 2;
}
EngineLog.WriteToConsole = false;
var folder = args[1];
var id = int.Parse(args[2], CultureInfo.InvariantCulture);

static BoardLayoutData Layout(int tiles)
{
    var cells = new List<GridCell>();
    for (var i = 0; i < tiles; i++) cells.Add(new GridCell(2 * (i % 10) - 10, 2 * (i / 10) - 12));
    return new BoardLayoutData { uniqueIconCount = tiles, LayerDatas = [cells] };
}

switch (args[0])
{
    case "pause":
        LayoutFiles.Save(folder, id, Layout(int.Parse(args[3], CultureInfo.InvariantCulture)), () =>
        {
            Console.WriteLine("written");
            Console.Out.Flush();
            Thread.Sleep(Timeout.Infinite);
        });
        return 0;
    case "loop":
        for (var n = 1; ; n++)
        {
            LayoutFiles.Save(folder, id, Layout(1 + n % 120));
            Console.WriteLine("saved " + n.ToString(CultureInfo.InvariantCulture));
        }
    default:
        Console.Error.WriteLine("unknown mode " + args[0]);
        return 2;
}
