namespace Quibblestar.Platform.Services.Ads;

/// <summary>One ad load request.</summary>
public sealed record AdRequest(bool TagForChildDirectedTreatment = false);

/// <summary>What a rewarded video pays, as the ad account describes it.</summary>
public sealed record AdReward(string Type, double Amount);

/// <summary>The life of one ad object.</summary>
public enum AdState
{
    Idle,
    Loading,
    Loaded,
    Showing,
    Destroyed,
}
