using Vaultier.Engine.Content;
using Vaultier.Game.Game;
using Vaultier.Game.Localisation;
using Vaultier.Game.Questions;

namespace Vaultier.Game.Scene;

/// <summary>
/// Runs the start-up code paths once on small inputs, on a worker thread, while the host waits for
/// its window: the JIT then has them compiled when the scene boots on the main thread. It changes
/// no state of the game.
/// </summary>
public static class StartupWarmUp
{
    const string Question = """{"questions":[{"id":1,"Question":"?","Answer1":"a","Answer2":"b","Answer3":"c","Answer4":"d","difficulty":1,"correctAnswer":1}]}""";

    public static void Run(string streamingAssets)
    {
        try
        {
            QuestionsHolder.ReadDatabase(Question, "warm-up", out _);
            JsonMapper.TryFromJson(System.Text.Encoding.UTF8.GetBytes("""{"newGame":"","answerThink":["x"]}"""), ContentJson.Default.LocaliseJSON, out _, out _);
            _ = LocaliseJSON.IsTextKey("bank");
            _ = MoneyFormatter.Format(3000000, "RU");
            using var sounds = ContentBundle.LoadFromFile(Path.Combine(streamingAssets, "sounds"));
            sounds?.LoadAudioClip("pods");
        }
        catch (Exception e)
        {
            // Only speed is at stake here; the real start-up reports its own problems.
            Engine.Logging.Log.Info("start-up warm-up skipped: " + e.Message);
        }
    }
}
