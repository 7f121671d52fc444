/*
 * Turns a material's authored data into live state: the shader is looked up first, then
 * properties, keywords and queue go through the same setters that callers use at run time.
 */
using Engine.Rendering;

namespace Engine;

// Bundled materials carry their shader by name; resolve it and apply the authored values to the live sheet.
public sealed partial class Material
{
    partial void OnAuthoredStateLoaded()
    {
        // An empty name skips the lookup and takes the error shader without logging.
        Shader? found = authoredShaderName.Length > 0 ? Shader.Find(authoredShaderName) : null;
        if (found == null)
        {
            if (authoredShaderName.Length > 0)
            {
                Debug.LogError("Material '" + name + "': shader '" + authoredShaderName + "' not found", this);
            }

            found = Shader.Find(ShaderLibrary.ERROR);
        }

        // If the error shader is missing too, m_Shader keeps its earlier value.
        if (found != null)
        {
            m_Shader = found;
        }

        foreach (MaterialProperty property in authoredProperties)
        {
            switch (property.type)
            {
                // Integers share the float path because the sheet stores them as floats.
                case MaterialPropertyType.Float:
                case MaterialPropertyType.Int:
                    SetFloat(property.name, property.floatValue);
                    break;
                case MaterialPropertyType.Color:
                    SetColor(property.name, property.colorValue);
                    break;
                case MaterialPropertyType.Vector:
                    SetVector(property.name, property.vectorValue);
                    break;
                case MaterialPropertyType.Texture:
                    SetTexture(property.name, property.textureValue);
                    // Offset and scale share one "_ST" vector; each call rewrites only its own
                    // half.
                    SetTextureOffset(property.name, property.textureOffset);
                    SetTextureScale(property.name, property.textureScale);
                    break;
            }
        }

        foreach (string keyword in authoredKeywords)
        {
            EnableKeyword(keyword);
        }

        // Negative means unset, leaving the shader's queue in effect; 0 is a real value.
        if (authoredRenderQueue >= 0)
        {
            renderQueue = authoredRenderQueue;
        }
    }
}
