using System.Collections.Generic;
using Engine;

namespace Nemora.RoundSkill;

/// <summary>
/// The authored performance of a battle event: its length in frames and what is said, shown, played and heard when.
/// Scripts read it; the framework does not.
/// </summary>
public class BattleEventPerformAsset : DataAsset
{
    public int duration;
    public List<ConverationData> conversations = new();
    public List<CameraData> cameras = new();
    public List<HeroAnimationData> animations = new();
    public List<AudioData> audios = new();
}
