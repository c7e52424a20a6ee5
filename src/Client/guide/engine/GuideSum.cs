namespace NBGuide;

/// <summary>One guide: its steps, whether it is forced, and the id the script gave it (0 when it is not queued).</summary>
public sealed class GuideSum
{
    /// <summary>Makes a guide of parsed steps.</summary>
    public GuideSum(List<GuideItem> list, Type type, int gid)
    {
        GuideList = list;
        GuideType = type;
        GuideGid = gid;
    }

    /// <summary>Forced guides lock every other collider and queue; no-force guides run at once and end on an outside click.</summary>
    public enum Type
    {
        /// <summary>Optional: an outside click ends it.</summary>
        no_force = 0,
        /// <summary>Forced: queued, only the step targets stay touchable.</summary>
        force = 1,
    }

    /// <summary>The steps in run order.</summary>
    public List<GuideItem> GuideList { get; }

    /// <summary>Forced or not.</summary>
    public Type GuideType { get; }

    /// <summary>The script's id of the guide.</summary>
    public int GuideGid { get; }
}
