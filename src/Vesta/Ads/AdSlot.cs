namespace Vesta.Ads;

/// <summary>Describes the ad a load asks for.</summary>
/// <param name="CodeId">The ad slot's code id at the ad network.</param>
/// <param name="SupportDeepLink">Whether the ad may open other apps by deep link.</param>
/// <param name="AcceptedImageWidth">Width in pixels of the images the app accepts.</param>
/// <param name="AcceptedImageHeight">Height in pixels of the images the app accepts.</param>
/// <param name="UserId">The user the reward is for.</param>
/// <param name="MediaExtra">Free text passed back with the reward verification.</param>
/// <param name="Orientation">The orientation the ad is made for.</param>
public sealed record AdSlot(
    string CodeId,
    bool SupportDeepLink,
    int AcceptedImageWidth,
    int AcceptedImageHeight,
    string UserId,
    string MediaExtra,
    AdOrientation Orientation)
{
    /// <summary>Why the slot cannot be loaded, or null when it can.</summary>
    internal string? Problem()
    {
        if (string.IsNullOrEmpty(CodeId))
            return "the ad slot has no code id";
        if (AcceptedImageWidth <= 0 || AcceptedImageHeight <= 0)
            return "the ad slot's accepted image size must be positive";
        return null;
    }
}
