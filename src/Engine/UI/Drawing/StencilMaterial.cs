using System.Collections.Generic;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Shared copies of materials with stencil settings, counted: masks and masked graphics ask for the copy they need
/// and give it back; a copy is destroyed when nothing uses it any more.
/// </summary>
public static class StencilMaterial
{
    private static readonly int s_Stencil = Shader.PropertyToID("_Stencil");
    private static readonly int s_StencilOp = Shader.PropertyToID("_StencilOp");
    private static readonly int s_StencilComp = Shader.PropertyToID("_StencilComp");
    private static readonly int s_ReadMask = Shader.PropertyToID("_StencilReadMask");
    private static readonly int s_WriteMask = Shader.PropertyToID("_StencilWriteMask");
    private static readonly int s_ColorMask = Shader.PropertyToID("_ColorMask");

    internal sealed class Entry
    {
        public Material Base = null!;
        public Material Custom = null!;
        public int StencilId;
        public StencilOp Operation;
        public CompareFunction Compare;
        public int ReadMask;
        public int WriteMask;
        public ColorWriteMask ColorMask;
        public int Count;
    }

    /// <summary>
    /// A copy of <paramref name="baseMat"/> that tests and writes the stencil as given (counted; give it back with
    /// <see cref="Remove"/>). A material whose shader has no stencil properties is returned unchanged.
    /// </summary>
    public static Material Add(Material baseMat, int stencilID, StencilOp operation, CompareFunction compareFunction, ColorWriteMask colorWriteMask, int readMask, int writeMask)
    {
        if ((stencilID <= 0 && colorWriteMask == ColorWriteMask.All) || baseMat is null)
        {
            return baseMat!;
        }
        if (!baseMat.HasProperty(s_Stencil) || !baseMat.HasProperty(s_StencilOp) || !baseMat.HasProperty(s_StencilComp)
            || !baseMat.HasProperty(s_ReadMask) || !baseMat.HasProperty(s_WriteMask) || !baseMat.HasProperty(s_ColorMask))
        {
            Debug.LogWarning($"Material {baseMat.name} doesn't have the stencil properties; it cannot be used for masking.", baseMat);
            return baseMat;
        }
        List<Entry> list = UISystem.Get().StencilMaterials;
        for (int i = 0; i < list.Count; i++)
        {
            Entry e = list[i];
            if (ReferenceEquals(e.Base, baseMat) && e.StencilId == stencilID && e.Operation == operation && e.Compare == compareFunction
                && e.ReadMask == readMask && e.WriteMask == writeMask && e.ColorMask == colorWriteMask && !e.Custom.IsDestroyed)
            {
                e.Count++;
                return e.Custom;
            }
        }
        var custom = new Material(baseMat)
        {
            name = $"Stencil Id:{stencilID}, Op:{operation}, Comp:{compareFunction}, WriteMask:{writeMask}, ReadMask:{readMask}, ColorMask:{colorWriteMask} ({baseMat.name})",
        };
        custom.SetInt(s_Stencil, stencilID);
        custom.SetInt(s_StencilOp, (int)operation);
        custom.SetInt(s_StencilComp, (int)compareFunction);
        custom.SetInt(s_ReadMask, readMask);
        custom.SetInt(s_WriteMask, writeMask);
        custom.SetInt(s_ColorMask, (int)colorWriteMask);
        list.Add(new Entry
        {
            Base = baseMat,
            Custom = custom,
            StencilId = stencilID,
            Operation = operation,
            Compare = compareFunction,
            ReadMask = readMask,
            WriteMask = writeMask,
            ColorMask = colorWriteMask,
            Count = 1,
        });
        return custom;
    }

    /// <summary>Gives back a copy made by <see cref="Add"/>; the last user's return destroys it.</summary>
    public static void Remove(Material? customMat)
    {
        if (customMat is null)
        {
            return;
        }
        List<Entry>? list = UISystem.Find()?.StencilMaterials;
        if (list is null)
        {
            return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            Entry e = list[i];
            if (!ReferenceEquals(e.Custom, customMat))
            {
                continue;
            }
            if (--e.Count == 0)
            {
                Object.DestroyImmediate(e.Custom);
                list.RemoveAt(i);
            }
            return;
        }
    }

    /// <summary>Destroys every copy.</summary>
    public static void ClearAll()
    {
        List<Entry>? list = UISystem.Find()?.StencilMaterials;
        if (list is null)
        {
            return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            Object.DestroyImmediate(list[i].Custom);
        }
        list.Clear();
    }

    /// <summary>Number of live copies.</summary>
    internal static int count => UISystem.Find()?.StencilMaterials.Count ?? 0;
}
