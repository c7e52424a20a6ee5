using Engine.Bundles;

namespace Engine.UI;

/// <summary>Makes the toolkit's components known to the template and scene loaders.</summary>
public static class UIToolkit
{
    /// <summary>Registers every toolkit component by its type name; idempotent.</summary>
    public static void Register()
    {
        ComponentTypes.Register<UIAtlas>();
        ComponentTypes.Register<UIRoot>();
        ComponentTypes.Register<UIPanel>();
        ComponentTypes.Register<UISprite>();
        ComponentTypes.Register<UITexture>();
        ComponentTypes.Register<UILabel>();
        ComponentTypes.Register<UIButton>();
        ComponentTypes.Register<UIScrollView>();
        ComponentTypes.Register<UIProgressBar>();
        ComponentTypes.Register<TweenPosition>();
        ComponentTypes.Register<TweenScale>();
        ComponentTypes.Register<TweenAlpha>();
        ComponentTypes.Register<TweenColor>();
    }
}
