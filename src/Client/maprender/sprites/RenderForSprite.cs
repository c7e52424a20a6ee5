namespace MorvaneHot.Sprites;

/// <summary>How a sprite reaches the screen: through a shared batch or a mesh of its own.</summary>
public interface RenderForSprite
{
    /// <summary>The sprite's grid size changed.</summary>
    void ChangeGrid();

    /// <summary>Pushes this frame's changes.</summary>
    void Refresh();

    /// <summary>Brings the drawn vertices up to date; true when they changed.</summary>
    bool UpdateVertices();

    /// <summary>The sprite's local shape changed.</summary>
    void UpdateLocalMatrix();

    /// <summary>Texture, shader or queue offset changed.</summary>
    void UpdateMaterial();

    /// <summary>The sprite goes.</summary>
    void Destroy();

    /// <summary>The sprite was disabled.</summary>
    void Disable();
}
