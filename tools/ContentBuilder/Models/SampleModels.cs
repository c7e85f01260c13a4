/*
 * Figure, Building and Ground each make their own GltfWriter, add nodes, meshes and materials, and
 * return the JSON text that WriteAll saves. The writer's calls return indexes that later calls
 * take, so a parent, mesh or skin must be made before whatever refers to it. Figure also adds a
 * skin and animations, and relies on one joint order shared by the Joints table, the skin's joint
 * list and the last argument of the body boxes.
 */
using System.Text.Json.Nodes;

namespace ContentBuilder;

/// <summary>
/// The sample game's own low-poly models, written as glTF: rigged figures with the attachment points the battle
/// scripts look for ("root/Bip01/qua", "root/Blood", "root/shadow") and a skinned "skin" child playing "stand",
/// "run", "attack" and the idles "idle_wave" and "idle_look"; a building; a ground.
/// </summary>
public static class SampleModels
{
    /// <summary>
    /// Must hold the names WriteAll writes: nothing ties the two together, and ModelsCommand prints
    /// its paths from this list.
    /// </summary>
    public static readonly string[] Files = { "figure_red.gltf", "figure_blue.gltf", "building.gltf", "ground.gltf" };

    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "figure_red.gltf"), Figure("figure_red", new[] { 0.86f, 0.3f, 0.26f, 1f }));
        File.WriteAllText(Path.Combine(folder, "figure_blue.gltf"), Figure("figure_blue", new[] { 0.28f, 0.45f, 0.9f, 1f }));
        File.WriteAllText(Path.Combine(folder, "building.gltf"), Building());
        File.WriteAllText(Path.Combine(folder, "ground.gltf"), Ground());
    }

    /// <summary>
    /// Rest positions in model space. They must equal the summed local translations in Figure: ArmL
    /// is 1 + 0.15 + 0.5 = 1.65 high, LegL 1 - 0.05 = 0.95. A joint moved in only one of the two
    /// places would distort the mesh at rest.
    /// </summary>
    private static readonly (string Name, float[] World)[] Joints =
    {
        ("Bip01", new[] { 0f, 1f, 0f }),
        ("Spine", new[] { 0f, 1.15f, 0f }),
        ("Head", new[] { 0f, 1.8f, 0f }),
        ("ArmL", new[] { 0.32f, 1.65f, 0f }),
        ("ArmR", new[] { -0.32f, 1.65f, 0f }),
        ("LegL", new[] { 0.13f, 0.95f, 0f }),
        ("LegR", new[] { -0.13f, 0.95f, 0f }),
    };

    public static string Figure(string name, float[] color)
    {
        var w = new GltfWriter();
        int model = w.Node(name);
        int root = w.Node("root", model);
        // The world position serves as the local one here because the two nodes above have no
        // translation.
        int bip = w.Node("Bip01", root, translation: Joints[0].World);
        int spine = w.Node("Spine", bip, translation: new[] { 0f, 0.15f, 0f });
        int head = w.Node("Head", spine, translation: new[] { 0f, 0.65f, 0f });
        int armL = w.Node("ArmL", spine, translation: new[] { 0.32f, 0.5f, 0f });
        int armR = w.Node("ArmR", spine, translation: new[] { -0.32f, 0.5f, 0f });
        int legL = w.Node("LegL", bip, translation: new[] { 0.13f, -0.05f, 0f });
        int legR = w.Node("LegR", bip, translation: new[] { -0.13f, -0.05f, 0f });
        // "qua" moves with Bip01, while "Blood" and "shadow" hang on root, which no clip animates,
        // so they stay put when the body bobs or lunges.
        w.Node("qua", bip, translation: new[] { 0f, 0.4f, 0.1f });
        w.Node("Blood", root, translation: new[] { 0f, 2.25f, 0f });

        var shadowMesh = new MeshData();
        shadowMesh.Disc(0.45f, 16, 0.01f);
        int shadowMat = w.Material("shadow", new[] { 0f, 0f, 0f, 0.45f }, new JsonObject { ["shader"] = "YvocShader/OcclusionTransparent" });
        w.Node("shadow", root, mesh: w.Mesh("shadow", shadowMesh, shadowMat));

        var body = new MeshData();
        // The last number is the place in the skin's joint list: 0 Bip01, 1 Spine, 2 Head, 3 ArmL,
        // 4 ArmR, 5 LegL, 6 LegR. The boxes are placed in model space; a leg reaches 0.5 + 0.45 =
        // 0.95, its joint's height, so it swings from the hip.
        body.Box(0f, 1f, 0f, 0.4f, 0.2f, 0.26f, 0);
        // Taken before the torso box is added, so it is the index of that box's first vertex.
        int torso = body.Positions.Count;
        body.Box(0f, 1.45f, 0f, 0.5f, 0.6f, 0.3f, 1);
        body.Blend(torso, 1.3f, 1, 0, 0.5f);
        body.Box(0f, 1.96f, 0f, 0.32f, 0.32f, 0.32f, 2);
        body.Box(0f, 1.98f, 0.17f, 0.1f, 0.08f, 0.06f, 2);
        body.Box(0.38f, 1.36f, 0f, 0.14f, 0.6f, 0.14f, 3);
        body.Box(-0.38f, 1.36f, 0f, 0.14f, 0.6f, 0.14f, 4);
        body.Box(0.13f, 0.5f, 0f, 0.18f, 0.9f, 0.18f, 5);
        body.Box(-0.13f, 0.5f, 0f, 0.18f, 0.9f, 0.18f, 6);
        int bodyMat = w.Material(name + "_body", color, new JsonObject
        {
            ["shader"] = "Tesmo771/Cel Shader",
            ["floats"] = new JsonObject { ["_Outline"] = 2.5f },
        });
        // Inverse bind matrices, column by column as glTF stores them: identity with the negated
        // joint position last. That is enough because the joints have no rest rotation. The joint
        // list must keep the order of Joints, since matrices are matched to joints by position.
        int skin = w.Skin("body", new[] { bip, spine, head, armL, armR, legL, legR },
            Joints.Select(j => new[] { 1f, 0f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 0f, 1f, 0f, -j.World[0], -j.World[1], -j.World[2], 1f }).ToArray());
        w.Node("skin", model, mesh: w.Mesh("body", body, bodyMat), skin: skin);

        // Each channel gives its key times and then flat values, three per key for a translation
        // and four for a rotation. They replace the node's local transform, so Bip01 stays near
        // its rest height of 1, not 0. First and last keys match, so a loop has no jump.
        w.Animation("stand", new[]
        {
            (bip, "translation", new[] { 0f, 1f, 2f }, new[] { 0f, 1f, 0f, 0f, 0.97f, 0f, 0f, 1f, 0f }),
            (spine, "rotation", new[] { 0f, 1f, 2f }, Rotations('x', 0f, 4f, 0f)),
            (armL, "rotation", new[] { 0f, 1f, 2f }, Rotations('z', 4f, 8f, 4f)),
            (armR, "rotation", new[] { 0f, 1f, 2f }, Rotations('z', -4f, -8f, -4f)),
        });
        // Each arm swings against the leg on its side. The hips dip at 0.2 and 0.6 s, when the
        // legs pass each other, so twice in a 0.8 s cycle.
        w.Animation("run", new[]
        {
            (bip, "translation", new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f }, new[] { 0f, 1f, 0f, 0f, 0.92f, 0f, 0f, 1f, 0f, 0f, 0.92f, 0f, 0f, 1f, 0f }),
            (legL, "rotation", new[] { 0f, 0.4f, 0.8f }, Rotations('x', 35f, -35f, 35f)),
            (legR, "rotation", new[] { 0f, 0.4f, 0.8f }, Rotations('x', -35f, 35f, -35f)),
            (armL, "rotation", new[] { 0f, 0.4f, 0.8f }, Rotations('x', -30f, 30f, -30f)),
            (armR, "rotation", new[] { 0f, 0.4f, 0.8f }, Rotations('x', 30f, -30f, 30f)),
            (spine, "rotation", new[] { 0f, 0.4f, 0.8f }, Rotations('x', 10f, 10f, 10f)),
        });
        // The body is furthest forward, 0.2 along z, at 0.6 s, when the arm has come down from
        // -130 to -20 degrees; all three channels end at rest.
        w.Animation("attack", new[]
        {
            (armR, "rotation", new[] { 0f, 0.3f, 0.6f, 1f }, Rotations('x', 0f, -130f, -20f, 0f)),
            (spine, "rotation", new[] { 0f, 0.3f, 0.6f, 1f }, Rotations('y', 0f, 25f, -15f, 0f)),
            (bip, "translation", new[] { 0f, 0.3f, 0.6f, 1f }, new[] { 0f, 1f, 0f, 0f, 1f, 0.12f, 0f, 1f, 0.2f, 0f, 1f, 0f }),
        });
        // Two idles a standing role breaks into now and then: a wave, and a look around.
        w.Animation("idle_wave", new[]
        {
            (armL, "rotation", new[] { 0f, 0.4f, 0.8f, 1.2f, 1.6f }, Rotations('z', 0f, 150f, 120f, 150f, 0f)),
            (spine, "rotation", new[] { 0f, 0.8f, 1.6f }, Rotations('z', 0f, -6f, 0f)),
        });
        // Channels may have their own key times; both of these end at 2 s.
        w.Animation("idle_look", new[]
        {
            (head, "rotation", new[] { 0f, 0.5f, 1.1f, 1.6f, 2f }, Rotations('y', 0f, 55f, -55f, -20f, 0f)),
            (spine, "rotation", new[] { 0f, 0.8f, 2f }, Rotations('y', 0f, 12f, 0f)),
        });
        return w.ToJson();
    }

    public static string Building()
    {
        var w = new GltfWriter();
        int model = w.Node("building");
        var walls = new MeshData();
        walls.Box(0f, 1.5f, 0f, 4f, 3f, 4f);
        var roof = new MeshData();
        // The heights stack without gaps: walls 0 to 3, then slabs 3 to 3.5 and 3.5 to 4.
        roof.Box(0f, 3.25f, 0f, 4.6f, 0.5f, 4.6f);
        roof.Box(0f, 3.75f, 0f, 3f, 0.5f, 3f);
        var door = new MeshData();
        // The front lies at 2.01 + 0.025 = 2.035, just outside the wall's face at 2, so the two
        // surfaces do not coincide and flicker.
        door.Box(0f, 0.8f, 2.01f, 1f, 1.6f, 0.05f);
        w.Node("walls", model, mesh: w.Mesh("walls", walls, w.Material("wall", new[] { 0.85f, 0.78f, 0.62f, 1f })));
        w.Node("roof", model, mesh: w.Mesh("roof", roof, w.Material("roof", new[] { 0.55f, 0.22f, 0.18f, 1f })));
        w.Node("door", model, mesh: w.Mesh("door", door, w.Material("door", new[] { 0.35f, 0.22f, 0.12f, 1f })));
        return w.ToJson();
    }

    public static string Ground()
    {
        var w = new GltfWriter();
        int model = w.Node("ground");
        var plane = new MeshData();
        // The slab's top is at y = 0, where the building's walls start.
        plane.Box(0f, -0.05f, 0f, 30f, 0.1f, 30f);
        w.Node("plane", model, mesh: w.Mesh("plane", plane, w.Material("grass", new[] { 0.36f, 0.62f, 0.32f, 1f })));
        return w.ToJson();
    }

    private static float[] Rotations(char axis, params float[] degrees)
    {
        var list = new List<float>();
        foreach (var d in degrees)
        {
            // A quaternion holds half the angle, hence 360 and not 180: 90 degrees gives h = 0.785
            // and s = c = 0.707. The values go out as x, y, z, w, the order glTF uses.
            float h = d * MathF.PI / 360f;
            float s = MathF.Sin(h), c = MathF.Cos(h);
            list.AddRange(axis switch
            {
                'x' => new[] { s, 0f, 0f, c },
                'y' => new[] { 0f, s, 0f, c },
                _ => new[] { 0f, 0f, s, c },
            });
        }
        return list.ToArray();
    }
}
