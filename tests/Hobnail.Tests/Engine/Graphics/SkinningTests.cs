/*
 * Checks that skinned sprite meshes follow their bones, alone and after several parts are merged
 * into one renderer. Child and Monster build small node trees, BakeMesh returns the posed vertices
 * in the renderer's own space, and World or WorldPose carries them into world space where
 * different renderers can be compared. Combining places the parts' vertices and bones one after
 * the other in the order given, so the tests find the hat's data behind the body's. It also
 * deactivates the merged parts, which ShowParts undoes before a change and a new merge.
 */
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.Graphics;

public class SkinningTests
{
    private const float Eps = 1e-4f;

    private static readonly Texture Sheet = new(64, 64, "sheet");

    // A 2 x 2 unit sprite with its pivot in the middle.
    private static Sprite Square(string name = "sq", int x = 0) => new(name, Sheet, x, 0, 2, 2);

    /// <summary>
    /// The position is relative to the parent, so nested bones add up their offsets.
    /// </summary>
    private static Node Child(Node parent, string name, float x, float y)
    {
        var n = new Node(name) { LocalPosition = new Vector3(x, y, 0) };
        parent.AddChild(n);
        return n;
    }

    /// <summary>
    /// Uses the renderer's current world matrix, so call it before the node moves again.
    /// </summary>
    private static Vector2 World(SkinnedMeshRenderer r, Vector2 local) => Vector2.Transform(local, r.Node.WorldMatrix);

    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Bake_poses_vertices_by_their_bone_in_the_renderers_space()
    {
        var root = new Node("root");
        var bone = Child(root, "bone", 2, 1);
        var partNode = Child(root, "part", 3, 0);
        var part = SkinnedSpritePart.Create(partNode, Square(), bone);
        var r = part.Renderer!;

        // Bound as it stands: baking changes nothing yet.
        var rest = r.BakeMesh();
        // Bone and part sit at different places, yet the rest pose must equal the source exactly,
        // because binding cancels the bone's own position.
        Assert.Equal(part.SourceMesh!.Vertices, rest.Vertices);

        // Turn the bone a quarter; the vertex at local (-1, -1), world (2, -1), swings around (2, 1).
        bone.LocalRotation = 90f;
        var posed = r.BakeMesh();
        // Looks the corner up by position, so the test does not depend on the mesh's vertex order.
        int corner = Array.IndexOf(part.SourceMesh.Vertices, new Vector2(-1, -1));
        // Seen from the bone the corner is at (0, -2); a quarter turn takes it to (2, 0), which is
        // (4, 1) in the world. Taking off the part's position (3, 0) gives the local result (1,
        // 1).
        Near(new Vector2(4, 1) - new Vector2(3, 0), posed.Vertices[corner]);
        Assert.Equal(part.SourceMesh.Uvs, posed.Uvs);
        Assert.Equal(part.SourceMesh.Triangles, posed.Triangles);

        // Moving the renderer itself does not move the skinned vertices in the world.
        partNode.LocalPosition = new Vector3(-5, 0, 0);
        // Passing a mesh in reuses it: the same object comes back, so the earlier pose in it is
        // overwritten.
        var moved = r.BakeMesh(posed);
        Assert.Same(posed, moved);
        // With the part at (-5, 0), the local vertex has to become (9, 1) for the world position
        // to stay at (4, 1).
        Near(new Vector2(4, 1), World(r, moved.Vertices[corner]));
    }

    [Fact]
    public void Two_bone_grid_hands_over_from_bottom_to_top()
    {
        var root = new Node("root");
        var hip = Child(root, "hip", 0, -1);
        var chest = Child(root, "chest", 0, 1);
        var part = SkinnedSpritePart.CreateGrid(Child(root, "body", 0, 0), Square(), 1, 4, hip, chest, SkinAxis.Vertical, 0f, 1f);
        var mesh = part.SourceMesh!;

        // Only the chest moves, so a vertex shifts by 4 times its chest weight and the shift shows
        // the weight directly.
        chest.LocalPosition += new Vector3(4, 0, 0);
        var posed = part.Renderer!.BakeMesh();
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var v = mesh.Vertices[i];
            float t = (v.Y + 1f) / 2f;
            // The weight eases in and out over the sprite's height: y = -0.5 gives t = 0.25 and w
            // = 0.15625, a shift of 0.625, while the middle row shifts by 2.
            float w = t * t * (3f - 2f * t);
            Near(v + new Vector2(4f * w, 0), posed.Vertices[i]);
        }
    }

    // Body on two bones, hat on one: the hat's weights must land on the third bone.
    private static (Node Root, SkinnedSpritePart Body, SkinnedSpritePart Hat, Node Chest, Node HatBone) Monster()
    {
        var root = new Node("monster");
        var hip = Child(root, "hip", 0, 0);
        var chest = Child(hip, "chest", 0, 1);
        // The hat bone hangs from the chest, which hangs from the hip, so it starts at height 2
        // and turning the chest carries the hat without any chest weight on it.
        var hatBone = Child(chest, "hatBone", 0, 1);
        var body = SkinnedSpritePart.CreateGrid(Child(root, "Body", 0, 1), Square("body"), 1, 2, hip, chest);
        var hat = SkinnedSpritePart.Create(Child(root, "Hat", 0, 2.5f), Square("hat", 8), hatBone);
        return (root, body, hat, chest, hatBone);
    }

    private static Vector2[] WorldPose(SkinnedSpritePart part) => WorldPose(part.Renderer!);

    /// <summary>
    /// Bakes at the moment of the call and copies the result to an array, so a stored pose stays as
    /// it was when bones move later.
    /// </summary>
    private static Vector2[] WorldPose(SkinnedMeshRenderer renderer) =>
        renderer.BakeMesh().Vertices.Select(v => World(renderer, v)).ToArray();

    /// <summary>
    /// The second case moves, turns and scales the root, to show that combining does not depend on
    /// the root standing at the origin.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(10f, -3f, 30f, 2f)]
    public void Combined_mesh_shifts_bone_indexes_and_both_parts_follow_their_own_bones(float x, float y, float turn, float scale)
    {
        var (root, body, hat, chest, hatBone) = Monster();
        root.LocalPosition = new Vector3(x, y, 0);
        root.LocalRotation = turn;
        root.LocalScale = new Vector3(scale, scale, 1);
        // A posed hat at combine time. (Blended vertices are only exact when combined at rest:
        // baking a blend and binding it again is not the same blend.)
        hatBone.LocalRotation = 20f;
        // Records the poses before combining, as the reference that the merged mesh has to
        // reproduce.
        var bodyWorld = WorldPose(body);
        var hatWorld = WorldPose(hat);
        int bodyCount = body.SourceMesh!.VertexCount;

        var combined = SkinnedParts.Combine(root, new[] { body, hat }, sortingLayer: 3, sortingOrder: 7);

        Assert.Same(root, combined.Node);
        Assert.Equal(3, combined.SortingLayer);
        Assert.Equal(7, combined.SortingOrder);
        Assert.Equal(body.Bones.Concat(hat.Bones), combined.Bones);
        var weights = combined.Mesh!.BoneWeights;
        Assert.Equal(bodyCount + hat.SourceMesh!.VertexCount, weights.Length);
        Assert.All(weights.Take(bodyCount), w => Assert.InRange(w.Bone0, 0, 1));
        // The hat's only bone has index 0 in its own mesh; behind the body's two bones it becomes
        // 2.
        Assert.All(weights.Skip(bodyCount), w => Assert.Equal(2, w.Bone0));
        Assert.False(body.Node.ActiveSelf);
        Assert.False(hat.Node.ActiveSelf);
        Assert.Equal(hat.SourceMesh.Uvs, combined.Mesh.Uvs.Skip(bodyCount));

        // Right after combining the merged mesh looks exactly like the parts did.
        var now = WorldPose(combined);
        for (int i = 0; i < bodyCount; i++)
        {
            Near(bodyWorld[i], now[i]);
        }
        for (int i = 0; i < hatWorld.Length; i++)
        {
            Near(hatWorld[i], now[bodyCount + i]);
        }

        // Moving the hat's bone moves the hat's vertices only, as the hat alone would move.
        hatBone.LocalPosition += new Vector3(0.5f, 0.25f, 0);
        hatBone.LocalRotation = -25f;
        var after = WorldPose(combined);
        // The hat's node is inactive by now, but its own renderer can still be baked to show where
        // the hat should be.
        var hatAlone = WorldPose(hat);
        for (int i = 0; i < bodyCount; i++)
        {
            Near(bodyWorld[i], after[i]);
        }
        for (int i = 0; i < hatAlone.Length; i++)
        {
            Near(hatAlone[i], after[bodyCount + i]);
            // Proves that the hat really moved, since the match above would also hold if both
            // meshes had ignored the bone.
            Assert.True(Vector2.Distance(hatWorld[i], after[bodyCount + i]) > 0.1f);
        }

        // And the body's upper bone bends the body but carries the hat along with it.
        chest.LocalRotation = 45f;
        var bent = WorldPose(combined);
        var bodyAlone = WorldPose(body);
        hatAlone = WorldPose(hat);
        for (int i = 0; i < bodyCount; i++)
        {
            // The body is compared with its own renderer because it bends now, so the pose
            // recorded earlier no longer applies.
            Near(bodyAlone[i], bent[i]);
        }
        for (int i = 0; i < hatAlone.Length; i++)
        {
            Near(hatAlone[i], bent[bodyCount + i]);
        }
    }

    [Fact]
    public void Parts_without_a_renderer_are_skipped_and_keep_their_state()
    {
        var (root, body, hat, _, _) = Monster();
        // Added directly instead of through Create, so this part has no renderer to merge.
        var loose = Child(root, "Loose", 0, 0).Add(new SkinnedSpritePart());

        // The null and the loose part come first on purpose: had they taken up bone slots, the
        // hat's index 2 and the count of 3 would be off.
        var combined = SkinnedParts.Combine(root, new SkinnedSpritePart?[] { null, loose, body, hat });

        Assert.True(loose.Node.ActiveSelf);
        Assert.Equal(3, combined.Bones.Length);
        Assert.Equal(2, combined.Mesh!.BoneWeights[^1].Bone0);
        Assert.Same(body.Sprite!.Texture, combined.Texture);
    }

    [Fact]
    public void Recombining_after_a_hat_switch_uses_the_new_hat_and_the_same_renderer()
    {
        var (root, body, hat, _, _) = Monster();
        var parts = new[] { body, hat };
        var first = SkinnedParts.Combine(root, parts);
        // Kept aside because the renderer is reused, and its Mesh property will point to a new
        // mesh after the second merge.
        var firstMesh = first.Mesh;

        SkinnedParts.ShowParts(parts);
        Assert.True(hat.Node.ActiveSelf && body.Node.ActiveSelf);
        var bigHat = new Sprite("crown", Sheet, 16, 0, 4, 2, new Vector2(0.5f, 0f));
        ((ISpriteTarget)hat).Sprite = bigHat;
        // The crown is 4 x 2 units with its pivot at the bottom middle, so it spans x from -2 to 2
        // and y from 0 to 2. Assigning the sprite alone must rebuild the source mesh.
        Assert.Equal(new Vector2(-2, 0), hat.SourceMesh!.Vertices.Aggregate(Vector2.Min));
        Assert.Equal(new Vector2(2, 2), hat.SourceMesh.Vertices.Aggregate(Vector2.Max));
        Assert.All(hat.SourceMesh.Uvs, uv => Assert.InRange(uv.X, bigHat.UvMin.X, bigHat.UvMax.X));

        var second = SkinnedParts.Combine(root, parts);

        Assert.Same(first, second);
        Assert.NotSame(firstMesh, second.Mesh);
        // Combining twice must not leave a second renderer on the root, which would draw the
        // monster twice.
        Assert.Single(root.Components.OfType<SkinnedMeshRenderer>());
        Assert.Equal(hat.SourceMesh.Uvs, second.Mesh!.Uvs.Skip(body.SourceMesh!.VertexCount));
    }

    [Fact]
    public void Drawing_skins_into_the_draw_list_without_allocating()
    {
        var (root, body, hat, chest, _) = Monster();
        var combined = SkinnedParts.Combine(root, new[] { body, hat });
        combined.Color = new Color(1, 0.5f, 0.5f, 1);
        var list = new DrawList();
        var context = new DrawContext(list, new ApproximateFontMetrics())
        {
            ToScreen = Matrix3x2.CreateScale(10, -10) * Matrix3x2.CreateTranslation(100, 200),
        };
        // An unmeasured first draw comes before the measured one, so one-time allocations do not
        // count.
        combined.Draw(context);
        list.Clear();

        // Changes the pose between the draws, so the measured one has to place vertices anew.
        chest.LocalRotation = 10f;
        // The counter covers this thread only, so tests running on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        combined.Draw(context);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        var mesh = combined.Mesh!;
        // The list holds one vertex per triangle index, so corners shared by triangles appear more
        // than once.
        Assert.Equal(mesh.Triangles.Length, list.VertexCount);
        var baked = combined.BakeMesh();
        for (int i = 0; i < mesh.Triangles.Length; i++)
        {
            var v = list.Vertices[i];
            int index = mesh.Triangles[i];
            // Follows the whole chain from baked local space through the world to the screen,
            // where world (1, 2) lands on (110, 180).
            Near(Vector2.Transform(World(combined, baked.Vertices[index]), context.ToScreen), v.Position);
            Assert.Equal(mesh.Uvs[index], v.Uv);
            Assert.Equal(new Color32(255, 128, 128, 255), v.Color);
        }
    }
}
