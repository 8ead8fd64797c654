using Vaultier.Game.Services;

namespace Vaultier.Game.Game;

// The four lifelines: each works only while the question on screen is open for its first answer.
public sealed partial class GameLogic
{
    public void UseHintFiftyFifty()
    {
        if (!answerNow) return;
        MainAnalytics._instance?.SendUsedClue("fifty-fifty");
        soundScript.PlayHint50x50();
        uiScript.UseFiftyFifty(correctAnswer);
    }

    public void UseHintZal()
    {
        if (!answerNow) return;
        MainAnalytics._instance?.SendUsedClue("zal");
        soundScript.PlayHintZal();
        var (a, b, c, d) = DrawPoll(correctAnswer, Services.Random);
        uiScript.UseZal(a, b, c, d);
    }

    public void UseHintCall()
    {
        if (!answerNow) return;
        MainAnalytics._instance?.SendUsedClue("call friend");
        soundScript.PlayHintCall();
        uiScript.UseCall(correctAnswer);
    }

    public void UseHintSecondChance()
    {
        if (!answerNow) return;
        MainAnalytics._instance?.SendUsedClue("second chance");
        soundScript.PlayHint();
        secondChance = true;
        uiScript.UseSecondChance();
    }

    /// <summary>The audience's shares for A to D: the right answer 50 to 80, then two wrong answers in a fixed order, the last takes the rest.</summary>
    public static (int a, int b, int c, int d) DrawPoll(int right, Engine.Platform.IRandomSource random)
    {
        int a = 0, b = 0, c = 0, d = 0;
        switch (right)
        {
            case 1: a = random.Range(50, 81); b = random.Range(0, 100 - a); c = random.Range(0, 100 - a - b); d = 100 - a - b - c; break;
            case 2: b = random.Range(50, 81); a = random.Range(0, 100 - b); c = random.Range(0, 100 - b - a); d = 100 - b - a - c; break;
            case 3: c = random.Range(50, 81); b = random.Range(0, 100 - c); a = random.Range(0, 100 - c - b); d = 100 - c - b - a; break;
            case 4: d = random.Range(50, 81); b = random.Range(0, 100 - d); c = random.Range(0, 100 - d - b); a = 100 - d - b - c; break;
        }
        return (a, b, c, d);
    }
}
