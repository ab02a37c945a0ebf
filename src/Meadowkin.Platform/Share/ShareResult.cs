namespace Meadowkin.Platform.Share;

public enum ShareResult
{
    Success,
    Cancel,
    Failure,
}

/// <summary>Hears how a share ended and the target it went to.</summary>
public delegate void ShareResultCallback(ShareResult result, string shareTarget);
