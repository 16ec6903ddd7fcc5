using System.Diagnostics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Match.Bot;

namespace Tessera.Game.Scenes.Editor;

/// <summary>
/// The difficulty bot on the layout being drawn: every player model plays the same deals (seeds 1..N), a slice
/// of games each frame so the editor stays responsive. The dealing draws from the engine's main-thread random
/// generator, so the games run on the main thread between frames (not on a worker) and the generator's state is
/// put back after each slice.
/// </summary>
public sealed class EditorWinRate : SceneComponent
{
    public const int DefaultSeeds = 100;

    /// <summary>Time given to games in one frame.</summary>
    public static double SliceMilliseconds = 8;

    public sealed record ModelResult(string Model, int Games, int Wins)
    {
        public double WinRate => Games == 0 ? 0 : (double)Wins / Games;
    }

    private BoardLayoutData? _layout;
    private int _iconCount, _seeds, _done, _total;
    private IReadOnlyList<IPlayerModel> _models = PlayerModels.All;
    private int[] _wins = [];

    public bool Running { get; private set; }
    public int Done => _done;
    public int Total => _total;
    public float Progress => _total == 0 ? 0 : (float)_done / _total;
    public int StartedAtRevision { get; private set; }
    public IReadOnlyList<ModelResult>? Results { get; private set; }
    /// <summary>Why the last run stopped without results, if it did.</summary>
    public string? Failure { get; private set; }

    public event Action? ProgressChanged;
    public event Action? Finished;

    public void Run(BoardLayoutData layout, int iconCount, int revision, int seeds = DefaultSeeds, IReadOnlyList<IPlayerModel>? models = null)
    {
        _layout = layout;
        _iconCount = iconCount;
        _seeds = seeds;
        _models = models ?? PlayerModels.All;
        _wins = new int[_models.Count];
        _done = 0;
        _total = _models.Count * seeds;
        Results = null;
        Failure = null;
        StartedAtRevision = revision;
        Running = true;
        EngineLog.Info($"Level editor: bot run started ({_total} games).");
        ProgressChanged?.Invoke();
    }

    protected override void OnUpdate()
    {
        if (!Running) return;
        var saved = GameRandom.State;
        var sw = Stopwatch.StartNew();
        try
        {
            // At least one game a frame, however slow the machine.
            do
            {
                var model = _done / _seeds;
                var seed = 1 + _done % _seeds;
                var game = BotGame.Deal(_layout!, _iconCount, seed);
                if (game.Play(_models[model], new Random(seed)).Won) _wins[model]++;
                _done++;
            } while (_done < _total && sw.Elapsed.TotalMilliseconds < SliceMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or ArgumentException)
        {
            Running = false;
            Failure = e.Message;
            EngineLog.Error("Level editor: the bot could not play the layout: " + e.Message);
            ProgressChanged?.Invoke();
            Finished?.Invoke();
            return;
        }
        finally
        {
            GameRandom.State = saved;
        }
        ProgressChanged?.Invoke();
        if (_done < _total) return;
        Running = false;
        Results = _models.Select((m, i) => new ModelResult(m.Name, _seeds, _wins[i])).ToList();
        EngineLog.Info("Level editor: bot run finished: " +
                       string.Join(", ", Results.Select(r => $"{r.Model} {r.WinRate:P0}")));
        Finished?.Invoke();
    }
}
