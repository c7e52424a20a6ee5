using Engine;

namespace NBGuide;

/// <summary>Added to a building target: the game's scripts send "OnBuildingItemClick" when the player picks it, which advances the guide once.</summary>
public sealed class BuildingClickListener : Behaviour
{
    /// <summary>The building was picked.</summary>
    public void OnBuildingItemClick()
    {
        if (!Enabled)
        {
            return;
        }
        Enabled = false;
        Utils.Log("BuildingClickListener Onclick, call nextStep func here.");
        Destroy(this);
        GuideManager.Instance().NextStep(GameObject);
    }
}
