/*
 * Runs the render collector over small generated worlds and checks the lists it leaves behind:
 * loose opaque parts, see-through parts and merged chunks. Scene holds a seeded world, a camera
 * and one collector. Aim places the camera, Drawn collects one frame and flattens the result to a
 * set, and Seen judges visibility separately through the camera's own projection. The collector
 * keeps state between calls, so a test repeats the collect on an unchanged world until parts have
 * settled into chunks, and only then asserts or makes its changes.
 */
using System.Numerics;
using Desktop.Rendering;
using Engine;
using Engine.Rendering;

namespace Desktop.Tests.Rendering;

/// <summary>
/// What the renderer decides to draw: merging standing scenery into chunks and culling by the view must never leave
/// out something the camera sees, and a part that moves, hides or changes colour must leave its chunk.
/// </summary>
public class CullingTests
{
    /// <summary>
    /// Drawn takes its aspect ratio from these and Seen its screen edges, so both judge the same
    /// picture. ViewDistance likewise serves as far plane in one and depth limit in the other.
    /// </summary>
    private const int W = 1280, H = 720;
    private const float ViewDistance = 400;

    private sealed class Scene : IDisposable
    {
        public readonly World World = new(seed: 7);
        public readonly Camera Camera;
        public readonly List<MeshRenderer> Boxes = new();
        public readonly RenderCollector Collector = new();

        public Scene()
        {
            var cam = World.CreateObject("Cam");
            Camera = cam.AddComponent<Camera>();
            var ground = World.CreateObject("Ground");
            // Half the thickness lies above the centre at y = -0.5, so the ground's top is at y =
            // 0.
            ground.LocalScale = new Vector3(800, 1, 800);
            ground.Position = new Vector3(0, -0.5f, 0);
            Boxes.Add(ground.AddComponent<MeshRenderer>());
            // The fixed seed gives the same boxes on each run, so a failure can be repeated. The
            // order of the draws below matters: one more or one fewer shifts all later boxes.
            var rng = new Random(3);
            for (int i = 0; i < 600; i++)
            {
                var o = World.CreateObject($"Box{i}");
                o.Position = new Vector3(rng.NextSingle() * 700 - 350, rng.NextSingle() * 20, rng.NextSingle() * 700 - 350);
                o.LocalRotation = MathUtil.FromEuler(new Vector3(0, rng.NextSingle() * 360, 0));
                o.LocalScale = new Vector3(1 + rng.NextSingle() * 12, 1 + rng.NextSingle() * 30, 1 + rng.NextSingle() * 12);
                var r = o.AddComponent<MeshRenderer>();
                // Remainders 3 and 4 both fall through to the cube, so two boxes in five are cubes
                // and the other shapes get one each.
                r.Mesh = (i % 5) switch { 0 => "sphere", 1 => "cylinder", 2 => "plane", _ => "cube" };
                // Alpha 120 mixes see-through parts in with the solid ones, at i = 0, 17, 34 and
                // so on up to 595.
                if (i % 17 == 0) r.Color = new Color(40, 60, 80, 120);
                Boxes.Add(r);
            }
        }

        public void Aim(Vector3 at, float pitch, float yaw)
        {
            Camera.GameObject.Position = at;
            Camera.GameObject.LocalRotation = MathUtil.FromEuler(new Vector3(pitch, yaw, 0));
        }

        public HashSet<MeshRenderer> Drawn(bool cull)
        {
            // The far plane is ViewDistance, not the camera's own far clip. FieldOfView is in
            // degrees and the matrix wants radians.
            var proj = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(Camera.FieldOfView * MathUtil.Deg2Rad, W / (float)H, Camera.NearClip, ViewDistance);
            var frustum = new Frustum(Camera.View * proj);
            Collector.Collect(World, Camera.GameObject.Position, frustum, cull, shadows: true);
            var set = new HashSet<MeshRenderer>();
            foreach (var e in Collector.Opaque) set.Add(e.Renderer);
            foreach (var e in Collector.SeeThrough) set.Add(e.Renderer);
            // Merged parts are reached through their chunk, and only chunks in view count. Reading
            // Chunks instead would report culled parts as drawn.
            foreach (var c in Collector.VisibleChunks)
                foreach (var e in c.Members) set.Add(e.Renderer);
            return set;
        }

        /// <summary>True when a corner or the centre of the object shows on screen within the view distance.</summary>
        public bool Seen(MeshRenderer r)
        {
            var m = r.GameObject.LocalToWorld;
            for (int k = 0; k < 9; k++)
            {
                // The three low bits of k pick the corner: k = 5 is binary 101 and gives (0.5,
                // -0.5, 0.5). These are corners of the unit box, even for round meshes.
                var local = k == 8 ? Vector3.Zero : new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f);
                var s = Camera.WorldToScreen(Vector3.Transform(local, m), W, H);
                if (s.Z > Camera.NearClip && s.Z < ViewDistance && s.X >= 0 && s.X <= W && s.Y >= 0 && s.Y <= H) return true;
            }
            // False does not prove the object is out of view, since a large one can fill the
            // screen with its corners and centre outside it. Callers may rely on true only.
            return false;
        }

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData(0, 8, -300, 10, 0)]
    [InlineData(100, 40, 100, 35, 225)]
    [InlineData(-200, 3, 50, -5, 90)]
    [InlineData(0, 150, 0, 89, 0)]   // straight down over the middle
    public void Merging_and_culling_never_drop_what_the_camera_sees(float x, float y, float z, float pitch, float yaw)
    {
        using var scene = new Scene();
        scene.Aim(new Vector3(x, y, z), pitch, yaw);
        // The camera and boxes stay still here, because a plain part joins a chunk only after
        // standing unchanged for the settling frames.
        for (int f = 0; f < RenderCollector.SettleFrames + 2; f++) scene.Drawn(cull: true);
        Assert.NotEmpty(scene.Collector.Chunks);

        // With culling off, all 601 renderers (600 boxes and the ground) must turn up, which shows
        // that merging by itself loses none.
        var all = scene.Drawn(cull: false);
        Assert.Equal(scene.Boxes.Count, all.Count);
        var culled = scene.Drawn(cull: true);
        var missing = scene.Boxes.Where(b => scene.Seen(b) && !culled.Contains(b)).Select(b => b.GameObject.Name).ToList();
        Assert.True(missing.Count == 0, "in view but not drawn: " + string.Join(", ", missing));
        Assert.Contains(scene.Boxes[0], culled);   // the ground spans the view though no corner of it shows
        // Without this, a collector that never culls would pass the checks above.
        Assert.True(culled.Count < all.Count, "nothing was culled");
    }

    [Fact]
    public void A_merged_part_that_moves_hides_or_changes_colour_is_drawn_as_it_now_is()
    {
        using var scene = new Scene();
        scene.Aim(new Vector3(0, 300, 0), 89, 0);
        for (int f = 0; f < RenderCollector.SettleFrames + 2; f++) scene.Drawn(cull: true);
        // ToArray takes the three parts now. Left lazy, the query would run again after the
        // changes below and pick other parts.
        var merged = scene.Collector.Chunks.SelectMany(c => c.Members).Select(e => e.Renderer).Where(r => r.EffectiveColor.A == 255).Take(3).ToArray();
        Assert.Equal(3, merged.Length);

        var moved = merged[0].GameObject;
        moved.Position += new Vector3(3, 0, 0);
        merged[1].Color = new Color(255, 0, 0);
        merged[2].GameObject.SetActive(false);
        // A single collect after the changes must be enough, with no settling time for a part to
        // leave its chunk.
        scene.Drawn(cull: true);

        // Single fails when the moved part is missing and also when it is listed twice.
        var item = scene.Collector.Opaque.Single(e => e.Renderer == merged[0]);
        Assert.Equal(moved.Position, item.World.Translation);
        Assert.Contains(scene.Collector.Opaque, e => e.Renderer == merged[1] && e.Color == new Color(255, 0, 0));
        Assert.DoesNotContain(scene.Collector.Chunks.SelectMany(c => c.Members), e => e.Renderer == merged[2] || e.Renderer == merged[0]);
        Assert.DoesNotContain(scene.Collector.Opaque, e => e.Renderer == merged[2]);
        // Chunks that still have members must be marked dirty, whether or not they lost one of the
        // three parts.
        Assert.All(scene.Collector.Chunks.Where(c => c.Members.Count > 0), c => Assert.True(c.Dirty));
    }

    [Fact]
    public void World_laid_textures_merge_at_once_into_chunks_of_their_own_and_join_without_a_seam()
    {
        using var world = new World(seed: 1);
        var cam = world.CreateObject("Cam").AddComponent<Camera>();
        var asphalt = new Material { Name = "asphalt", Texture = "asphalt", Tile = 6 };
        var paint = new Material { Name = "paint", Texture = "paint" };   // laid by the mesh's own coordinates
        // Each piece is a slab 10 by 10 and 0.01 thick, centred on the given point. RoadA
        // therefore covers x from 0 to 10 and RoadB from 10 to 20, and their tops lie at y =
        // 0.005.
        MeshRenderer Piece(string name, Vector3 at, Material? material)
        {
            var o = world.CreateObject(name);
            o.Position = at;
            o.LocalScale = new Vector3(10, 0.01f, 10);
            var r = o.AddComponent<MeshRenderer>();
            r.Material = material;
            return r;
        }
        var a = Piece("RoadA", new Vector3(5, 0, 5), asphalt);
        var b = Piece("RoadB", new Vector3(15, 0, 5), asphalt);
        var plain = Piece("Kerb", new Vector3(5, 0, 15), null);
        var painted = Piece("Body", new Vector3(15, 0, 15), paint);
        var collector = new RenderCollector();
        var frustum = new Frustum(cam.View * Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(1, 1.7f, 0.1f, 400));
        // Three collects are enough for the tiled material but too few for a plain part. Culling
        // is off, so the camera's aim does not affect the outcome.
        for (int f = 0; f < 3; f++) collector.Collect(world, Vector3.Zero, frustum, cull: false, shadows: false);

        // Gives null for a part in no chunk, and throws if a part has ended up in two.
        RenderChunk? ChunkOf(MeshRenderer r) => collector.Chunks.SingleOrDefault(c => c.Members.Any(e => e.Renderer == r));
        Assert.NotNull(ChunkOf(a));
        Assert.Same(ChunkOf(a), ChunkOf(b));
        Assert.Equal(("asphalt", 6f), (ChunkOf(a)!.Texture, ChunkOf(a)!.Tile));
        Assert.Null(ChunkOf(plain));   // a plain part waits its settling frames...
        Assert.Null(ChunkOf(painted));   // ...and a part textured by its own coordinates is never merged
        for (int f = 0; f < RenderCollector.SettleFrames; f++) collector.Collect(world, Vector3.Zero, frustum, cull: false, shadows: false);
        Assert.NotSame(ChunkOf(a), ChunkOf(plain));
        Assert.Null(ChunkOf(plain)!.Texture);
        Assert.Null(ChunkOf(painted));

        // The two pieces meet at x = 10: the same point gets the same texture place from either, floor or wall.
        var edge = new Vector3(10, 0.005f, 7.3f);
        Assert.Equal(Material.WorldUv(edge, Vector3.UnitY, 6), new Vector2(10, 7.3f) / 6);
        // The end faces of two touching pieces look in opposite directions, so a flipped sign must
        // not change the texture place.
        Assert.Equal(Material.WorldUv(edge, -Vector3.UnitX, 6), Material.WorldUv(edge, Vector3.UnitX, 6));
    }
}
