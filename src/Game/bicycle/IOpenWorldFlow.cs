namespace Game;

/// <summary>The open world's manager, as the challenge zones report to it.</summary>
public interface IOpenWorldFlow
{
    /// <summary>The text on the challenge start panel.</summary>
    Text? challangeNameTxt { get; }
    /// <summary>The challenge selected by the last start zone.</summary>
    string challangeName { get; set; }
    GameObject? ChallangeStartPanel { get; }
    /// <summary>The start zone the player last stood in.</summary>
    GameObject? tempObjec { get; set; }
    /// <summary>The on-screen riding controls.</summary>
    GameObject? CycleController { get; }
    GameObject? MiniMapsRoute { get; }
    void StopOneMinAd();
    void OnCompleteChallange();
}
