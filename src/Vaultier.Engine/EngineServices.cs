using Vaultier.Engine.Audio;
using Vaultier.Engine.Content;
using Vaultier.Engine.Platform;
using Vaultier.Engine.Storage;
using Vaultier.Engine.Timing;
using Vaultier.Engine.UI;
using Vaultier.Engine.Web;

namespace Vaultier.Engine;

/// <summary>Everything the host provides to a scene. The desktop host and the headless test host fill it differently.</summary>
public sealed class EngineServices
{
    public required GameClock Clock { get; init; }
    public required PreferencesStore Prefs { get; init; }
    public required ResourceStore Resources { get; init; }
    public required IPlatform Platform { get; init; }
    public required IAudioDevice Audio { get; init; }
    public required IRandomSource Random { get; init; }
    public required WebClient Web { get; init; }
    public required ITextMeasurer TextMeasurer { get; init; }
    public MainThreadDispatcher Dispatcher { get; init; } = new();
}
