using Vaultier.Engine.Content;
using Vaultier.Engine.Logging;
using Vaultier.Engine.SceneGraph;
using Vaultier.Game.Services;
using L = Vaultier.Game.Localisation.Localisation;

namespace Vaultier.Game.Questions;

/// <summary>
/// The question bank: holds the database of the current language and hands out questions by
/// difficulty, never repeating one until every question of its difficulty has been asked.
/// </summary>
public sealed class QuestionsHolder : Component
{
    public const int MaxDifficulty = 15;
    public static QuestionsHolder? _instance;

    public QuestJson? questions;
    public List<Quest> questionsForDiff = null!;

    // The questions of each difficulty in file order, built once per load so a request does not scan the whole database.
    List<Quest>[] _byDifficulty = NewBuckets();

    static List<Quest>[] NewBuckets()
    {
        var b = new List<Quest>[MaxDifficulty + 1];
        for (int i = 0; i < b.Length; i++) b[i] = new List<Quest>();
        return b;
    }

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref _instance, this)) return;
        questionsForDiff = new List<Quest>();
    }

    protected override void OnEnable() => L.LangChange += LoadQuestions;
    protected override void OnDisable() => L.LangChange -= LoadQuestions;

    protected override void OnDestroy() => SingleInstance.Release(ref _instance, this);

    const string FallbackLanguage = "EN";
    /// <summary>Dictionary key of the menu's line when the English questions stand in for the language's own.</summary>
    public const string FallbackNoticeKey = "questionsFallback";
    /// <summary>Dictionary key of the menu's line when no question at all can be played.</summary>
    public const string MissingNoticeKey = "questionsMissing";

    string? _loadedPath;
    readonly HashSet<(string path, int id)> _reportedRungs = new();

    /// <summary>What the menu should tell the player about the questions (a dictionary key), or null when the language's own are played.</summary>
    public string? noticeKey;

    /// <summary>Raised after every load, when <see cref="noticeKey"/> and <see cref="CanServe"/> are up to date.</summary>
    public event Action? QuestionsLoaded;

    /// <summary>True when a game can be played: some question has a difficulty from 1 to 15.</summary>
    public bool CanServe
    {
        get { foreach (var b in _byDifficulty) if (b.Count > 0) return true; return false; }
    }

    static string DatabasePath(string? lang) => "Databases/database" + lang;

    /// <summary>
    /// Reads "Databases/database" + the current language. A database with no playable question gives
    /// way to the English one (the menu says so); when that fails too, the previous database stays.
    /// </summary>
    public void LoadQuestions()
    {
        string path = DatabasePath(L._instance?.curLang);
        string english = DatabasePath(FallbackLanguage);
        if (TryLoad(path, out string? problem)) noticeKey = null;
        else if (path != english && (_loadedPath == english || TryLoad(english, out _)))
        {
            noticeKey = FallbackNoticeKey;
            Log.Error($"question database {path} not loaded: {problem}; playing the English questions ({english}) instead, and the menu says so");
        }
        else if (questions != null)
            Log.Error($"question database {path} not loaded: {problem}; keeping the previous database ({questions.questions.Count} questions)");
        else
        {
            noticeKey = MissingNoticeKey;
            Log.Error($"question database {path} not loaded: {problem}; no question can be played, and the menu says so");
        }
        QuestionsLoaded?.Invoke();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    bool TryLoad(string path, out string? problem)
    {
        var bytes = Resources.LoadTextBytes(path);
        QuestJson? loaded;
        // Every record of a large database outlives the read: collections during it would only copy
        // them from generation to generation, so none runs until it is mapped.
        bool noCollections = bytes != null && bytes.Length >= BulkReadBytes && TryPauseCollections(bytes.Length);
        try { loaded = ReadDatabase(bytes, path, out problem); }
        finally
        {
            if (noCollections && System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }
        if (loaded == null) return false;
        var buckets = NewBuckets();
        bool playable = false;
        foreach (var q in loaded.questions)
        {
            if (q.difficulty is >= 1 and <= MaxDifficulty) { buckets[q.difficulty].Add(q); playable = true; }
            else if (_reportedRungs.Add((path, q.id)))
                Log.Warn($"{path}: question {q.id} has difficulty {q.difficulty}, outside 1 to {MaxDifficulty}; it is never asked");
        }
        if (!playable) { problem = $"none of its questions has a difficulty from 1 to {MaxDifficulty}"; return false; }
        questions = loaded;
        _byDifficulty = buckets;
        _loadedPath = path;
        Log.Info($"question database {path}: {loaded.questions.Count} questions from {Resources.TextFileOf(path)}");
        return true;
    }

    /// <summary>A database this large is read with the collector paused: a few thousand questions and more.</summary>
    const int BulkReadBytes = 1 << 20;

    /// <summary>Room for what mapping a database of <paramref name="bytes"/> makes (its records, their texts and the questions), as far as the collector grants it.</summary>
    static bool TryPauseCollections(int bytes)
    {
        try { return GC.TryStartNoGCRegion(Math.Min(bytes * 5L, 240L << 20)); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException) { return false; }
    }

    /// <summary>Maps and checks a database text; questions that cannot be played are left out and logged.</summary>
    internal static QuestJson? ReadDatabase(string? text, string path, out string? problem) =>
        ReadDatabase(text == null ? null : System.Text.Encoding.UTF8.GetBytes(text), path, out problem);

    // Its loop runs once for every question of a database: compiled optimised at once, not first at Tier0.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static QuestJson? ReadDatabase(byte[]? utf8, string path, out string? problem)
    {
        problem = null;
        if (utf8 == null) { problem = "the resource is missing"; return null; }
        if (!JsonMapper.TryFromJson(utf8, ContentJson.Default.QuestFileJson, out var file, out var error)) { problem = "not valid JSON: " + error; return null; }
        if (file!.questions == null) { problem = "it has no \"questions\" list"; return null; }
        var db = new QuestJson { questions = new List<Quest>(file.questions.Count) };
        int position = 0;
        foreach (var record in file.questions)
        {
            position++;
            if (record == null) { Log.Warn($"{path}: entry {position} is not a question; left out of play"); continue; }
            string? fault = record.Problem();
            if (fault != null)
            {
                Log.Warn($"{path}: question {(record.id?.ToString() ?? "without id")} (entry {position}) {fault}; left out of play");
                continue;
            }
            db.questions.Add(record.ToQuest());
        }
        if (db.questions.Count == 0) { problem = "it holds no question that can be asked"; return null; }
        return db;
    }

    /// <summary>The question to ask at rung <paramref name="diff"/>: the first never asked, else the least asked (earliest first). Records that it was asked.</summary>
    public Quest GetQuestionForDifficulty(int diff)
    {
        int served = ServedDifficulty(diff);
        questionsForDiff.Clear();
        if (served < 0) throw new InvalidOperationException("the question database is empty: no question can be asked");
        questionsForDiff.AddRange(_byDifficulty[served]);

        int? min = null;
        int chosen = 0;
        for (int p = 0; p < questionsForDiff.Count; p++)
        {
            var q = questionsForDiff[p];
            string key = q.SeenKey;
            if (!Prefs.TryGetInt(key, out int c))
            {
                if (!Prefs.HasKey(key))
                {
                    Prefs.SetInt(key, 1);
                    return q;
                }
                c = 0; // a text under the key reads as 0, like any integer read of it
            }
            if (min == null || c < min) { min = c; chosen = p; }
        }
        var repeat = questionsForDiff[chosen];
        Prefs.SetInt(repeat.SeenKey, min!.Value + 1);
        Log.Info("Repeating question!!!!!");
        MainAnalytics._instance?.SendSeenAllQuestions(diff);
        return repeat;
    }

    /// <summary>The difficulty to serve: the one asked, or the nearest one that has questions (the lower on a tie).</summary>
    int ServedDifficulty(int diff)
    {
        if (diff is >= 1 and <= MaxDifficulty && _byDifficulty[diff].Count > 0) return diff;
        for (int d = 1; d <= MaxDifficulty; d++)
        {
            foreach (int candidate in new[] { diff - d, diff + d })
            {
                if (candidate is < 1 or > MaxDifficulty || _byDifficulty[candidate].Count == 0) continue;
                Log.Warn($"no question of difficulty {diff} in the '{L._instance?.curLang}' database; serving difficulty {candidate}");
                return candidate;
            }
        }
        return -1;
    }
}
