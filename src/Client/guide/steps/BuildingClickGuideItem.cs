using Engine;

namespace NBGuide;

/// <summary>Type 3: a click step on a city building; the game's scripts report the pick with "OnBuildingItemClick".</summary>
public sealed class BuildingClickGuideItem : ClickGuideItem
{
    /// <inheritdoc />
    public override void StopGuide()
    {
        base.StopGuide();
        RemoveAll<BuildingClickListener>();
    }

    /// <inheritdoc />
    public override string Description() => string.Format("Click building: {0}", TargetPath);

    /// <summary>The building gets a building listener, and the scripts' "GuideLocalManager.SelectCityBuilding" hears of it.</summary>
    protected override void AttachListener(GameObject target)
    {
        if (target.GetComponent<BuildingClickListener>() == null)
        {
            target.AddComponent<BuildingClickListener>();
        }
        CallGuideLocalManager("SelectCityBuilding", target);
    }
}
