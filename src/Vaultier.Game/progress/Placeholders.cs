using Vaultier.Engine.SceneGraph;

namespace Vaultier.Game.Progress;

// Statistics, achievements and the leaderboard are placeholders: the game reports to them at the
// right moments and they record nothing yet.

/// <summary>Placeholder of the lifetime statistics and achievements.</summary>
public sealed class GameStats : Component
{
    public static GameStats? _instance;

    protected override void Awake() => SingleInstance.Claim(ref _instance, this);
    protected override void OnDestroy() => SingleInstance.Release(ref _instance, this);

    public void AddAnsweredQuest(bool answeredRight, int questNo) { }
    public void AddPlayedGame(bool won, int lastQuesNo) { }
    public void CheckBank(int bankMoney) { }
    public void ShowAchievements() { }
}

/// <summary>Placeholder of the leaderboard connection: no player is ever signed in.</summary>
public sealed class Leaderboards : Component
{
    public static Leaderboards? _instance;

    protected override void Awake() => SingleInstance.Claim(ref _instance, this);
    protected override void OnDestroy() => SingleInstance.Release(ref _instance, this);

    public void OnAddScoreToLeaderBorad(int scoreToAdd) { }
    public void getWeeklyTop() { }
}
