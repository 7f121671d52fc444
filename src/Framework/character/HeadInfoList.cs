using System;
using System.Collections.Generic;

namespace Nemora;

/// <summary>A saved face: every face bone's pose, the slider values and the make-up choices.</summary>
[Serializable]
public sealed class HeadInfoList
{
    public List<HeadInfo> list = new();

    public List<float> sliderValues = new();

    public List<int> makeUpItems = new();

    public List<HSVInfo> makeUpHsvs = new();

    public List<CrystalInfo> makeUpCrystals = new();

    public int nTypeIndex;

    public int nSelectIndex;
}
