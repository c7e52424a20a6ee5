using Engine;
using Engine.UI;

/// <summary>The opening logo: shows its texture widget when created.</summary>
public sealed class OpenLogo : Behaviour
{
    /// <summary>The logo's texture widget.</summary>
    public UIWidget? cnLogo;

    /// <inheritdoc />
    protected override void Awake()
    {
        cnLogo?.GameObject.SetActive(true);
    }
}
