using Engine.Scripting;

// Exposure list of characters and world: map points and areas with their registry.
[assembly: LuaExpose(typeof(Nemora.MapPointsData))]
[assembly: LuaExpose(typeof(Nemora.MapPointsData.PointType))]
[assembly: LuaExpose(typeof(Nemora.MapPointsDataTool))]
[assembly: LuaExpose(typeof(Nemora.MapPointData))]
[assembly: LuaExpose(typeof(Nemora.MapAreaData))]
[assembly: LuaExpose(typeof(Nemora.ActiveMapAreaData))]
[assembly: LuaExpose(typeof(System.Collections.Generic.List<Nemora.ActiveMapAreaData>))]

// Map region grids.
[assembly: LuaExpose(typeof(Nemora.MapRegionData))]
[assembly: LuaExpose(typeof(Nemora.MapRegionTiffMetadata))]

// The navigation-mesh motor and its records.
[assembly: LuaExpose(typeof(Nemora.RoleNavMesh))]
[assembly: LuaExpose(typeof(Nemora.RoleNavMesh.Force))]
[assembly: LuaExpose(typeof(Nemora.RoleNavMesh.Ground))]
[assembly: LuaExpose(typeof(Nemora.RoleNavMesh.CollisionSphere))]

// The role controller and clip loading.
[assembly: LuaExpose(typeof(Nemora.RoleController))]
[assembly: LuaExpose(typeof(Nemora.RoleAnimation))]
[assembly: LuaExpose(typeof(Nemora.RoleAnimationState))]
[assembly: LuaExpose(typeof(Nemora.RoleType))]
[assembly: LuaExpose(typeof(Nemora.RoleFollower))]
[assembly: LuaExpose(typeof(Nemora.RoleNPCNavController))]
[assembly: LuaExpose(typeof(Nemora.RoleNPCPatrol))]
[assembly: LuaExpose(typeof(Nemora.AnimationEventControl))]

// Avatar assembly: parts combined onto a skeleton, and bind points.
[assembly: LuaExpose(typeof(Nemora.SkinnedMeshCombiner))]
[assembly: LuaExpose(typeof(Nemora.SkinnedMeshCombineMode))]
[assembly: LuaExpose(typeof(Nemora.SkinnedMeshData))]
[assembly: LuaExpose(typeof(Nemora.SkinnedMeshData.BoneGroupInfo))]
[assembly: LuaExpose(typeof(Nemora.SkinnedMeshData.MeshAttributes))]
[assembly: LuaExpose(typeof(Nemora.SkinnedMeshManifest))]
[assembly: LuaExpose(typeof(Nemora.SkeletonBindHelper))]

// Texture parts merged on the GPU.
[assembly: LuaExpose(typeof(Nemora.TextureMerger))]
[assembly: LuaExpose(typeof(Nemora.DiyTexPart))]

// Face customisation data.
[assembly: LuaExpose(typeof(Nemora.RoleHeadData))]

// Clip callbacks: receivers, and the clip and animator extensions scripts call as methods.
[assembly: LuaExpose(typeof(Nemora.AnimationEventReceiver))]
[assembly: LuaExpose(typeof(Nemora.AnimationClipExtensions))]
[assembly: LuaExpose(typeof(Nemora.AnimatorExtensions))]

// Look-at: heads, eyes and waists turned toward a target; objects kept facing one.
[assembly: LuaExpose(typeof(Nemora.HeadIK))]
[assembly: LuaExpose(typeof(Nemora.LookAt))]

// Small world components: the model showcase, interactive items, spring-bone configuration (mount lists stay hidden).
[assembly: LuaExpose(typeof(Nemora.modelview))]
[assembly: LuaExpose(typeof(Nemora.InteractiveItem))]
[assembly: LuaExpose(typeof(Nemora.SpringBoneConfig))]

// Battle event performance records, read by scripts.
[assembly: LuaExpose(typeof(Nemora.RoundSkill.BattleEventPerformAsset))]
[assembly: LuaExpose(typeof(Nemora.RoundSkill.CameraData))]
[assembly: LuaExpose(typeof(Nemora.RoundSkill.CameraSwitchType))]
[assembly: LuaExpose(typeof(Nemora.RoundSkill.ConverationData))]
[assembly: LuaExpose(typeof(Nemora.RoundSkill.HeroAnimationData))]
[assembly: LuaExpose(typeof(Nemora.RoundSkill.AudioData))]
[assembly: LuaExpose(typeof(System.Collections.Generic.List<Nemora.RoundSkill.ConverationData>))]
[assembly: LuaExpose(typeof(System.Collections.Generic.List<Nemora.RoundSkill.CameraData>))]
[assembly: LuaExpose(typeof(System.Collections.Generic.List<Nemora.RoundSkill.HeroAnimationData>))]
[assembly: LuaExpose(typeof(System.Collections.Generic.List<Nemora.RoundSkill.AudioData>))]
