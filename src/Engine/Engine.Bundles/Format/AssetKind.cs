namespace Engine.Bundles;

/// <summary>
/// The asset types a bundle or the built-in resources folder can hold: these built-in ones, plus those
/// modules add with <see cref="AssetKinds.Register"/>. A stored asset's type is a tag, never a .NET type name.
/// </summary>
public enum AssetKind
{
    /// <summary>Raw bytes, loaded as a <see cref="TextAsset"/>.</summary>
    Text,
    /// <summary>A PNG or JPG image, loaded as a texture.</summary>
    Texture,
    /// <summary>A material description (JSON: shader name, properties, texture references).</summary>
    Material,
    /// <summary>A shader: a GLSL source pair or the name of a built-in shader (JSON).</summary>
    Shader,
    /// <summary>An object template (JSON tree), loaded as a template object outside any scene.</summary>
    Template,
    /// <summary>A scene (JSON tree), built into a scene by the scene source; not loadable as an object.</summary>
    Scene,
    /// <summary>Encoded audio, loaded as an <see cref="AudioClip"/>.</summary>
    Audio,
    /// <summary>Font file bytes, loaded as a <see cref="Font"/>.</summary>
    Font,
    /// <summary>A data asset (JSON with a "$type" tag resolved through <see cref="DataAssetTypes"/>).</summary>
    Data,
}
