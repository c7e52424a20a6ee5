/*
 * Turns a parsed material document into a Material. Read settles the shader first, because the
 * constructor takes it, then walks the root's keys and applies each one to the new object. Keys
 * that hold a group of named properties go through Each, which applies them one at a time, and
 * texture values go through ReadTexture. Format errors are caught at the narrowest level, the
 * property or else the key, and become warnings, so the rest of the material still loads; a root
 * that is not an object throws to the caller.
 */
using System.Text.Json;
using Engine.Rendering;

namespace Engine.Bundles.Rendering;

/// <summary>Reads the material JSON shape: shader name, render queue, keywords and named properties.</summary>
internal static class MaterialReader
{
    public static Material Read(JsonElement root, AssetDecodeContext context)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new AssetFormatException("a material must be a JSON object");
        }
        void Report(string problem) => EngineLog.Warning($"[bundles] Material '{context.Path}' in {context.SourceDescription}: {problem}.");

        Shader? shader = null;
        // A "shader" value that cannot be read as a string ends in the else branch, just as a
        // missing key does.
        if (root.TryGetProperty("shader", out JsonElement shaderElement) && JsonText.TryGetString(shaderElement, out string shaderName))
        {
            shader = Shader.Find(shaderName);
            if (shader == null)
            {
                // Shaders of the same bundle register themselves when loaded; load them and look again.
                context.LoadAllOfKind(AssetKind.Shader);
                shader = Shader.Find(shaderName);
            }
            if (shader == null)
            {
                Report($"no shader is named '{shaderName}'; drawing with the placeholder");
            }
        }
        else
        {
            Report("it names no \"shader\"; drawing with the placeholder");
        }

        // The shader may still be null here; the material is built anyway, so its other values are
        // kept.
        var material = new Material(shader) { Name = context.Name };

        foreach (JsonProperty property in root.EnumerateObject())
        {
            string? key = JsonText.NameOf(property);
            if (key == null)
            {
                Report("a key is not valid UTF-8; ignored");
                continue;
            }
            // One try per key: a bad value costs that key alone, while exceptions of other types
            // leave Read and end the load.
            try
            {
                switch (key)
                {
                    // Applied before the loop; without this case the key would be reported as
                    // unknown.
                    case "shader":
                        break;
                    case "renderQueue":
                        // The cast unboxes, so the type passed to ReadValue must be exactly the
                        // type cast to, here and in the groups below.
                        material.RenderQueue = (int)context.ReadValue(property.Value, typeof(int))!;
                        break;
                    case "keywords":
                        // The whole array is read before the first keyword is enabled, so an
                        // unreadable list enables none.
                        foreach (string keyword in (string[])context.ReadValue(property.Value, typeof(string[]))!)
                        {
                            material.EnableKeyword(keyword);
                        }
                        break;
                    case "floats":
                        // Inside the lambda, key is the property's name and hides the outer key;
                        // what it throws is caught in Each.
                        Each(property, Report, (key, value) => material.SetFloat(key, (float)context.ReadValue(value, typeof(float))!));
                        break;
                    case "colors":
                        Each(property, Report, (key, value) => material.SetColor(key, (Color)context.ReadValue(value, typeof(Color))!));
                        break;
                    case "vectors":
                        Each(property, Report, (key, value) => material.SetVector(key, (Vector4)context.ReadValue(value, typeof(Vector4))!));
                        break;
                    case "textureOffsets":
                        Each(property, Report, (key, value) => material.SetTextureOffset(key, (Vector2)context.ReadValue(value, typeof(Vector2))!));
                        break;
                    case "textureScales":
                        Each(property, Report, (key, value) => material.SetTextureScale(key, (Vector2)context.ReadValue(value, typeof(Vector2))!));
                        break;
                    case "textures":
                        Each(property, Report, (key, value) => material.SetTexture(key, ReadTexture(value, context)));
                        break;
                    default:
                        Report($"unknown key \"{key}\"; ignored");
                        break;
                }
            }
            catch (Exception ex) when (ex is AssetFormatException or ArgumentException)
            {
                // Reached for a group when its value is not an object: "floats": 3 warns and sets
                // nothing.
                Report($"\"{key}\": {ex.Message}; ignored");
            }
        }
        return material;
    }

    private static Texture? ReadTexture(JsonElement value, AssetDecodeContext context)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            // An explicit null is a valid value and reaches SetTexture as null, unlike a failed
            // load, which throws and leaves the property unset.
            return null;
        }
        if (value.ValueKind == JsonValueKind.String)
        {
            string assetName = JsonText.GetString(value);
            // The cast gives null for an asset of another type as well, so that case raises the
            // same error as a missing one.
            return context.LoadReferenced(assetName, typeof(Texture)) as Texture
                ?? throw new AssetFormatException($"{context.SourceDescription} has no texture named '{assetName}'");
        }
        if (value.ValueKind == JsonValueKind.Object)
        {
            return (Texture?)context.ResolveReference(value, typeof(Texture));
        }
        throw new AssetFormatException("a texture is an asset name or a reference object");
    }

    private static void Each(JsonProperty group, Action<string> report, Action<string, JsonElement> apply)
    {
        if (group.Value.ValueKind != JsonValueKind.Object)
        {
            // Thrown outside the loop's try, so it reaches the catch in Read and drops the whole
            // group.
            throw new AssetFormatException("it must be an object of property names to values");
        }
        foreach (JsonProperty item in group.Value.EnumerateObject())
        {
            string? name = JsonText.NameOf(item);
            if (name == null)
            {
                report("a property name is not valid UTF-8; ignored");
                continue;
            }
            try
            {
                // Reading and setting both happen in this call, so a failure skips this property
                // and the loop goes on with the next.
                apply(name, item.Value);
            }
            catch (Exception ex) when (ex is AssetFormatException or ArgumentException)
            {
                report($"property '{name}': {ex.Message}; ignored");
            }
        }
    }
}
