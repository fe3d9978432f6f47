namespace Game;

/// <summary>A component on a bicycle rig's root that wants to hear the knocks on the rig's jointed parts too.</summary>
public interface IRigContactListener
{
    /// <summary>A part of the rig (a wheel, the fork, the swing arm) started touching something.</summary>
    void OnPartCollisionEnter(Collision collision);
}
