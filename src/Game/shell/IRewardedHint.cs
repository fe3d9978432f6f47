using System.Collections;
using System.Globalization;

namespace Game;

/// <summary>What the rewarded "hint" button needs from the puzzle's hint component.</summary>
public interface IRewardedHint
{
    /// <summary>The reward: show the next hint.</summary>
    void ShowHint();
}
