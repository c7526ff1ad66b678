using Engine.Scenes;
using Framework;
using Game.Shell.Util;

namespace Game.Match;

/// <summary>The win-star animation's component: its event frame calls <see cref="OnWinStar"/>.</summary>
public sealed class WinStar : Component
{
    public void OnWinStar() => EventDispatcher.Dispatch(new WinStarEvent());
}
