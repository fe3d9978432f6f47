namespace Game.Platform;

/// <summary>Why a load or a show failed.</summary>
public sealed class AdLoadError
{
    public const int NoFillCode = 3;

    public AdLoadError(int code, string message)
    {
        Code = code;
        Message = message;
    }

    public int Code { get; }
    public string Message { get; }
    public override string ToString() => Message;
}
