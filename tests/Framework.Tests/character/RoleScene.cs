using System;
using System.Collections.Generic;
using Engine;
using Nemora.Tests.input;

namespace Nemora.Tests.character;

/// <summary>
/// A headless role scene: a walkable ground from (-5, -10) to (25, 10) with a 4 m block cut out at x 8..12,
/// z -2..2, a second floor 3 m up over (-1, -1)..(1, 1), a role at the origin with agent, motor, animation driver,
/// controller and an animator with "walk", "steps" and "jump", and the main camera following it.
/// </summary>
internal sealed class RoleScene : IDisposable
{
    public RoleScene(float cameraYaw = 0f, bool driver = true, Action<RoleController>? configure = null)
    {
        Rig = new CameraRig();
        NavMesh.AddNavMeshData(Build());
        GameObject role = Rig.Target;
        var controller = new AnimatorController();
        controller.parameters.Add(new AnimatorControllerParameter { name = "walk", type = AnimatorControllerParameterType.Bool });
        controller.parameters.Add(new AnimatorControllerParameter { name = "steps", type = AnimatorControllerParameterType.Int });
        controller.parameters.Add(new AnimatorControllerParameter { name = "jump", type = AnimatorControllerParameterType.Bool });
        controller.layers.Add(new AnimatorControllerLayer { states = { new AnimatorState { name = "idle" } } });
        Animator = role.AddComponent<Animator>();
        Animator.runtimeAnimatorController = controller;
        Agent = role.AddComponent<NavMeshAgent>();
        Agent.speed = 3f;
        Agent.acceleration = 100f;
        Motor = role.AddComponent<RoleNavMesh>();
        Motor.displayConfigGizmos = false;
        Motor.gravityEnabled = false;
        if (driver)
        {
            Animation = role.AddComponent<RoleAnimation>();
        }
        Controller = role.AddComponent<RoleController>();
        configure?.Invoke(Controller);
        Camera = Rig.Camera(c => c.xCurRotate = cameraYaw);
        Rig.Step();
    }

    public CameraRig Rig { get; }

    public Animator Animator { get; }

    public NavMeshAgent Agent { get; }

    public RoleNavMesh Motor { get; }

    public RoleAnimation? Animation { get; }

    public RoleController Controller { get; }

    public CameraController Camera { get; }

    public Vector3 Position => Rig.Target.transform.position;

    public void Stick(float h, float v)
    {
        InputManager.SetAxis("Horizontal", h);
        InputManager.SetAxis("Vertical", v);
    }

    public void Step(float dt, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Rig.Host.Step(dt);
        }
    }

    public void Dispose()
    {
        Stick(0f, 0f);
        NavMesh.RemoveAllNavMeshData();
        Rig.Dispose();
    }

    private static NavMeshData Build()
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int z = -10; z < 10; z++)
        {
            for (int x = -5; x < 25; x++)
            {
                if (x >= 8 && x < 12 && z >= -2 && z < 2)
                {
                    continue;
                }
                Quad(vertices, triangles, x, z, 1f, 0f);
            }
        }
        Quad(vertices, triangles, -1, -1, 2f, 3f);
        return NavMeshBuilder.Build(vertices.ToArray(), triangles.ToArray());
    }

    private static void Quad(List<Vector3> vertices, List<int> triangles, float x, float z, float size, float y)
    {
        int b = vertices.Count;
        vertices.Add(new Vector3(x, y, z));
        vertices.Add(new Vector3(x, y, z + size));
        vertices.Add(new Vector3(x + size, y, z + size));
        vertices.Add(new Vector3(x + size, y, z));
        triangles.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
    }
}
