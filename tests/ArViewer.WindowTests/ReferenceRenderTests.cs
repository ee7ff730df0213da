/*
 * Builds one glTF file in memory, has the desktop program draw it once, and compares spots of the
 * screenshot with expected colours. The nested fixture writes the model and a black environment,
 * runs the program and keeps the picture, which the test cases then share. The centre constants
 * tie the two sides together: the model builder places shapes by them and the case table samples
 * by them, so moving a centre moves both. A change to a shape's size, texture or animation needs
 * its sample offsets checked by hand.
 */
using System.Numerics;
using ArViewer.Runtime;
using ArViewer.Tests.Gltf;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;
using Card = ArViewer.Desktop.RendererCheckScene;
using WrapMode = SharpGLTF.Schema2.TextureWrapMode;

namespace ArViewer.WindowTests;

/// <summary>
/// glTF features drawn by the real renderer: one file holds a small fixture per feature on the
/// reference card's grid (60 pixels per unit, origin at the centre); each case is a marked spot and
/// the colour the feature must give there. Lit materials are physically based: the card runs in a
/// black environment with tone mapping none, so the one white light (π lux head on) alone lights them.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ReferenceRenderTests(DisplayFixture display, ReferenceRenderTests.Run run) : IClassFixture<ReferenceRenderTests.Run>
{
    /// <summary>
    /// The colour expected where no fixture covers the card; cases use it to show that a shape has
    /// left a spot or never reached it.
    /// </summary>
    private static readonly Color32 Clear = Picture.Bytes(Card.ClearColor);
    private static readonly Color32 Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255);

    // Fixture centres, world units.
    private static readonly Vector2 Plain = new(-3, 6), Mirrored = new(-1, 6), Emissive = new(1, 6), EmissiveMap = new(3, 6);
    /// <summary>
    /// These quads are 1.6 wide. With doubled coordinates u = 1 + dx / 0.8, so dx 0.2 samples u
    /// 1.25 and dx 0.6 samples u 1.75. The image is red for u below 0.5 and green above: repeat
    /// gives red then green, clamp gives green twice, mirror gives green then red.
    /// </summary>
    private static readonly Vector2 Repeat = new(-3, 4), Clamp = new(-1, 4), Mirror = new(1, 4), Moved = new(3, 4);
    /// <summary>
    /// The first two instances are 0.4 wide and 0.55 apart, so they cover -0.75 to -0.35 and -0.2
    /// to 0.2 around the centre; the sample at -0.28 falls in the gap. The third is 1.2 high and
    /// raised by 0.3, which is why its sample is raised too.
    /// </summary>
    private static readonly Vector2 SecondUv = new(-3, 2), Lines = new(-1, 2), Points = new(1, 2), Instanced = new(3, 2);
    /// <summary>
    /// The dielectric quad is only 0.8 wide, covering x 3.2 to 4.0 and y -1.4 to -0.6, so it stays
    /// clear of the morphing quad to its left, whose lower edge ends at x 2.6.
    /// </summary>
    private static readonly Vector2 NormalMapped = new(-3, 0), NormalMappedDielectric = new(3.6f, -1);
    // A quad whose right edge follows a joint that an animation lifts by 0.6 at t = 1 s (and holds).
    private static readonly Vector2 Skinned = new(-1, -2.5f);
    // A quad with one morph target that moves it 0.8 to the right, at weight 0.5.
    private static readonly Vector2 Morphed = new(1.5f, -2.5f);
    // Two nodes of one quad whose target moves its top right corner 0.8 to the right: the animation
    // takes one node's weight from 0 to 1 by t = 1 s and the other's from 1 to 0 (both then hold).
    private static readonly Vector2 MorphUp = new(-0.8f, 0), MorphDown = new(1.8f, 0);

    /// <summary>
    /// Samples lie well inside or outside a shape, not on its edge, so a pixel of rounding does not
    /// change the answer. For a 1.6 wide quad an offset of 0.4 is the middle of a half. Unlit cases
    /// allow a distance of 3; lit and emissive ones allow more.
    /// </summary>
    public static TheoryData<string, float, float, byte, byte, byte, int> Cases => new()
    {
        // case, world x, y, expected r, g, b, tolerance
        // glTF's default metallic factor is 1: a white, fully rough metal facing the light and the eye
        // reflects D·Vis·E = (1/π)·(1/4)·π = 0.25 of it in one bounce, and what its microfacets
        // scatter more than once brings that to 0.25 / 0.31 (the lobe's albedo head on) = 0.81, sRGB
        // 233; the shader's table, whose last row lies a little short of roughness 1, gives 228.
        { "a lit quad facing the light", Plain.X, Plain.Y, 230, 230, 230, 5 },
        { "its mirror image is lit the same", Mirrored.X, Mirrored.Y, 230, 230, 230, 5 },
        { "emission times its strength glows past the base colour", Emissive.X, Emissive.Y, 255, 0, 0, 40 },
        { "an emissive texture, left half", EmissiveMap.X - 0.4f, EmissiveMap.Y, 0, 255, 0, 40 },
        { "an emissive texture, right half", EmissiveMap.X + 0.4f, EmissiveMap.Y, 0, 0, 255, 40 },
        { "repeat wrap at u 1.25", Repeat.X + 0.2f, Repeat.Y, 255, 0, 0, 3 },
        { "repeat wrap at u 1.75", Repeat.X + 0.6f, Repeat.Y, 0, 255, 0, 3 },
        { "clamp wrap at u 1.25", Clamp.X + 0.2f, Clamp.Y, 0, 255, 0, 3 },
        { "clamp wrap at u 1.75", Clamp.X + 0.6f, Clamp.Y, 0, 255, 0, 3 },
        { "mirror wrap at u 1.25", Mirror.X + 0.2f, Mirror.Y, 0, 255, 0, 3 },
        { "mirror wrap at u 1.75", Mirror.X + 0.6f, Mirror.Y, 255, 0, 0, 3 },
        { "a texture moved by half its width, left quarter", Moved.X - 0.4f, Moved.Y, 0, 255, 0, 3 },
        { "a texture moved by half its width, right quarter", Moved.X + 0.4f, Moved.Y, 255, 0, 0, 3 },
        { "a texture on the second coordinate set, left", SecondUv.X - 0.4f, SecondUv.Y, 255, 0, 0, 3 },
        { "a texture on the second coordinate set, right", SecondUv.X + 0.4f, SecondUv.Y, 0, 255, 0, 3 },
        { "a point, left", Points.X - 0.5f, Points.Y, 255, 0, 255, 3 },
        { "a point, middle", Points.X, Points.Y, 255, 0, 255, 3 },
        { "a point, right", Points.X + 0.5f, Points.Y, 255, 0, 255, 3 },
        { "between points", Points.X - 0.25f, Points.Y, Clear.R, Clear.G, Clear.B, 3 },
        { "instance 1 of 3", Instanced.X - 0.55f, Instanced.Y, 0, 255, 255, 3 },
        { "instance 2 of 3", Instanced.X, Instanced.Y, 0, 255, 255, 3 },
        { "instance 3 of 3", Instanced.X + 0.55f, Instanced.Y + 0.3f, 0, 255, 255, 3 },
        { "between instances", Instanced.X - 0.28f, Instanced.Y, Clear.R, Clear.G, Clear.B, 3 },
        // A rough metal's lobe is as bright at grazing angles (Vis·n·l stays 1/4 when n·l = n·v), so
        // turned away it reads as before; a white dielectric turned away keeps only its 4 % reflection
        // and n·l ≈ 0.008 of diffuse, about 0.0175 in all, sRGB 36.
        { "a normal map turning a rough metal away from the light", NormalMapped.X, NormalMapped.Y, 137, 137, 137, 6 },
        { "a normal map turning a dielectric away from the light", NormalMappedDielectric.X, NormalMappedDielectric.Y, 36, 36, 36, 6 },
        // Unlit colour factors are linear: 0.5 shows as sRGB 188.
        { "skinned at t = 1 s: the lifted right edge covers what was above it", Skinned.X + 0.6f, Skinned.Y + 1.1f, 255, 188, 0, 3 },
        { "skinned at t = 1 s: the lifted right edge uncovers what was below it", Skinned.X + 0.6f, Skinned.Y - 0.6f, Clear.R, Clear.G, Clear.B, 3 },
        { "skinned at t = 1 s: the left edge stays", Skinned.X - 0.6f, Skinned.Y - 0.6f, 255, 188, 0, 3 },
        { "morph weight 0.5: the quad has left its own left edge", Morphed.X - 0.6f, Morphed.Y, Clear.R, Clear.G, Clear.B, 3 },
        { "morph weight 0.5: the quad reaches 0.4 past its right edge", Morphed.X + 1.1f, Morphed.Y, 0, 188, 255, 3 },
        { "animated weight 1: the moved corner reaches past the right edge", MorphUp.X + 1.1f, MorphUp.Y + 0.7f, 255, 255, 255, 3 },
        { "animated weight 1: the unmoved bottom right corner stays", MorphUp.X + 1.1f, MorphUp.Y - 0.7f, Clear.R, Clear.G, Clear.B, 3 },
        { "animated weight 0: the corner is back in the quad", MorphDown.X + 1.1f, MorphDown.Y + 0.7f, Clear.R, Clear.G, Clear.B, 3 },
        { "animated weight 0: the quad itself is drawn", MorphDown.X, MorphDown.Y, 255, 255, 255, 3 },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void Each_feature_gives_its_colour_at_its_marked_spot(string what, float x, float y, byte r, byte g, byte b, int tolerance)
    {
        // The display is asked for before the shared run, so without one the case can be skipped
        // before anything is launched.
        var shot = run.Get(display.Require());
        var p = Card.ToPixel(new Vector2(x, y));
        // The casts drop the fraction, which picks the pixel that contains the point.
        var actual = shot[(int)p.X, (int)p.Y];
        Assert.True(Picture.Distance(actual, new Color32(r, g, b)) <= tolerance, $"{what}: {actual} at {p}, expected ({r}, {g}, {b})");
    }

    [SkippableFact]
    public void A_line_is_drawn_where_the_file_puts_it()
    {
        var shot = run.Get(display.Require());
        var p = Card.ToPixel(Lines + new Vector2(0, 0.3f));
        // The line is 1.4 units long, 84 pixels, and the box takes the middle 80 of them, 6 rows
        // high. Asking for 60 yellow pixels accepts a line one pixel thick with a few blended
        // ones, wherever it falls within those rows.
        int yellow = shot.Pixels(new Rect(p.X - 40, p.Y - 3, 80, 6)).Count(c => Picture.Distance(c, new Color32(255, 255, 0)) <= 3);
        Assert.True(yellow >= 60, $"only {yellow} line pixels near row {p.Y}");
        var below = Card.ToPixel(Lines - new Vector2(0, 0.3f));
        // The same box mirrored below the fixture's centre must hold no yellow, so a picture drawn
        // upside down fails here.
        Assert.Equal(0, shot.Pixels(new Rect(below.X - 40, below.Y - 3, 80, 6)).Count(c => Picture.Distance(c, new Color32(255, 255, 0)) <= 3));
    }

    /// <summary>
    /// Shared by the tests of the class through xUnit's class fixture, so the program is launched
    /// once for the whole table and not once per case. The folder lives as long as the fixture.
    /// </summary>
    public sealed class Run : IDisposable
    {
        private readonly TempFolder _folder = new();
        private Picture? _picture;

        internal Picture Get(string display)
        {
            // The lock spans the whole run, so a second caller waits and then gets the finished
            // picture instead of starting another program.
            lock (_folder)
            {
                if (_picture != null) return _picture;
                var model = _folder.File("card.gltf");
                File.WriteAllText(model, GltfFiles.ToJson(Fixtures()).ToJsonString());
                var png = _folder.File("card.png");
                var black = _folder.File("black.hdr");
                // An 8 × 4 environment of zeros adds no light of its own, which leaves the lit
                // quads to the one direct light that the expected values are worked out from.
                File.WriteAllBytes(black, RgbeReader.Write(HdrPicture.Uniform(8, 4, Vector3.Zero)));
                // The animated fixtures hold their last pose from t = 1 s to t = 10 s, so the
                // screenshot must fall in that span but at no exact moment. Changing the frame
                // count must keep it there.
                var result = DesktopProgram.Run(
                    ["--scene", ArViewer.Desktop.GltfCheckScene.Name, "--open", model, "--environment", black, "--tone-mapping", "none",
                     "--frames", "150", "--screenshot", png, "--data", _folder.File("data"), "--service", "http://127.0.0.1:9"],
                    display);
                Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
                // The picture is kept only after a successful run; a failed one leaves the field
                // null, and the next case tries again.
                return _picture = Picture.Load(png);
            }
        }

        public void Dispose() => _folder.Dispose();
    }

    /// <summary>
    /// Images and material helpers come first, then one block per fixture, and the animation last
    /// because it refers to nodes made before it. The caller turns the result into JSON text for a
    /// single file.
    /// </summary>
    private static ModelRoot Fixtures()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Card");
        // Two pixels side by side, so the colour read tells which half of the image was sampled:
        // red left, green right.
        var redGreen = model.UseImage(new MemoryImage(ImageCodec.EncodePng([255, 0, 0, 255, 0, 255, 0, 255], 2, 1)));
        var greenBlue = model.UseImage(new MemoryImage(ImageCodec.EncodePng([0, 255, 0, 255, 0, 0, 255, 255], 2, 1)));
        // As a normal map this decodes to x = 1 with y and z close to 0, which tips the surface
        // normal almost flat along the tangent.
        var towardX = model.UseImage(new MemoryImage(ImageCodec.EncodePng([255, 128, 128, 255], 1, 1)));

        // Metallic and roughness are not set, so glTF's defaults of 1 apply and the material is a
        // fully rough metal. The channel is a struct held in a local, but setting its colour
        // writes through to the material.
        SharpGLTF.Schema2.Material Lit(string name, Vector4 color)
        {
            var m = model.CreateMaterial(name);
            m.InitializePBRMetallicRoughness();
            var c = m.FindChannel("BaseColor")!.Value;
            c.Color = color;
            return m;
        }
        // Unlit materials show their colour whatever the light, which lets the geometry and
        // texture cases use a tight tolerance.
        SharpGLTF.Schema2.Material Unlit(string name, Vector4 color)
        {
            var m = model.CreateMaterial(name);
            m.InitializeUnlit();
            var c = m.FindChannel("BaseColor")!.Value;
            c.Color = color;
            return m;
        }
        SharpGLTF.Schema2.Material Textured(string name, WrapMode wrap, int uvSet = 0, Vector2? offset = null)
        {
            var m = Unlit(name, Vector4.One);
            var c = m.FindChannel("BaseColor")!.Value;
            // Nearest filtering without mipmaps keeps the two texels from blending, so each half
            // of the image has its exact colour.
            c.SetTexture(uvSet, redGreen, null, wrap, wrap, TextureMipMapFilter.NEAREST, TextureInterpolationFilter.NEAREST);
            // Only the moved quad passes an offset. With 0.5, its left quarter reads u 0.25 + 0.5
            // = 0.75, green, and its right quarter u 1.25, which wraps to 0.25, red.
            if (offset != null) c.SetTransform(offset.Value, Vector2.One, 0, null);
            return m;
        }
        // The mesh keeps the shared quad positions; size and place come from the node's transform.
        // The node is returned so that a caller can replace that transform or add instancing.
        Node Quad(string name, Vector2 at, SharpGLTF.Schema2.Material material, Vector2[]? uv = null, Vector2[]? uv2 = null, float size = 1.6f)
        {
            var mesh = model.CreateMesh(name);
            var p = GltfFiles.AddPrimitive(model, mesh, GltfFiles.QuadPositions, GltfFiles.QuadIndices, material, uv ?? GltfFiles.QuadUv);
            if (uv2 != null) p.SetVertexAccessor("TEXCOORD_1", GltfFiles.Vec2(model, uv2));
            var node = scene.CreateNode(name);
            node.Mesh = mesh;
            node.LocalTransform = new AffineTransform(new Vector3(size, size, 1), null, new Vector3(at, 0));
            return node;
        }

        Quad("Plain", Plain, Lit("white", Vector4.One));
        // Replaces the transform that the helper set. The negative x scale reverses the winding of
        // the triangles, so a renderer that ignored it would cull the quad or light it from the
        // wrong side.
        Quad("Mirrored", Mirrored, Lit("white 2", Vector4.One)).LocalTransform = new AffineTransform(new Vector3(-1.6f, 1.6f, 1), null, new Vector3(Mirrored, 0));

        // The black base colour leaves emission as the source of the quad's colour. Red 1 times
        // strength 4 is beyond what the screen can show and ends at 255.
        var glow = Lit("glow", new Vector4(0, 0, 0, 1));
        var e = glow.FindChannel("Emissive")!.Value;
        e.Color = new Vector4(1, 0, 0, 1);
        e.SetFactor("EmissiveStrength", 4);
        Quad("Emissive", Emissive, glow);
        var glowMap = Lit("glow map", new Vector4(0, 0, 0, 1));
        var em = glowMap.FindChannel("Emissive")!.Value;
        em.Color = Vector4.One;
        em.SetTexture(0, greenBlue, null, WrapMode.REPEAT, WrapMode.REPEAT, TextureMipMapFilter.NEAREST, TextureInterpolationFilter.NEAREST);
        Quad("Emissive Map", EmissiveMap, glowMap);

        var twice = GltfFiles.QuadUv.Select(u => u * 2).ToArray();
        Quad("Repeat", Repeat, Textured("repeat", WrapMode.REPEAT), twice);
        Quad("Clamp", Clamp, Textured("clamp", WrapMode.CLAMP_TO_EDGE), twice);
        Quad("Mirror", Mirror, Textured("mirror", WrapMode.MIRRORED_REPEAT), twice);
        Quad("Moved", Moved, Textured("moved", WrapMode.REPEAT, offset: new Vector2(0.5f, 0)));
        // The first coordinate set is all zeros, so a renderer reading it by mistake would paint
        // the whole quad in the red texel; the green right half shows that the second set is used.
        Quad("Second UV", SecondUv, Textured("second", WrapMode.CLAMP_TO_EDGE, uvSet: 1), uv: new Vector2[4], uv2: GltfFiles.QuadUv);

        var lineMesh = model.CreateMesh("lines");
        // Positions are already in world units and the node has no transform. The null stands for
        // no indices: the two vertices are drawn in order.
        GltfFiles.AddPrimitive(model, lineMesh, [new(Lines.X - 0.7f, Lines.Y + 0.3f, 0), new(Lines.X + 0.7f, Lines.Y + 0.3f, 0)], null,
            Unlit("yellow", new Vector4(1, 1, 0, 1)), mode: PrimitiveType.LINES);
        scene.CreateNode("Lines").Mesh = lineMesh;
        var pointMesh = model.CreateMesh("points");
        GltfFiles.AddPrimitive(model, pointMesh, [new(Points.X - 0.5f, Points.Y, 0), new(Points.X, Points.Y, 0), new(Points.X + 0.5f, Points.Y, 0)], null,
            Unlit("magenta", new Vector4(1, 0, 1, 1)), mode: PrimitiveType.POINTS);
        scene.CreateNode("Points").Mesh = pointMesh;

        var copies = Quad("Instanced", Instanced, Unlit("cyan", new Vector4(0, 1, 1, 1)), size: 1);
        copies.LocalTransform = new AffineTransform(null, null, new Vector3(Instanced, 0));
        var instancing = copies.UseGpuInstancing();
        // The node itself has no scale, so these offsets and sizes are world units, with one entry
        // per instance in both lists.
        instancing.SetAccessor("TRANSLATION", GltfFiles.Vec3(model, [new(-0.55f, 0, 0), new(0, 0, 0), new(0.55f, 0.3f, 0)]));
        instancing.SetAccessor("SCALE", GltfFiles.Vec3(model, [new(0.4f, 0.4f, 1), new(0.4f, 0.4f, 1), new(0.4f, 1.2f, 1)]));

        var bumpy = Lit("bumpy", Vector4.One);
        var n = bumpy.FindChannel("Normal")!.Value;
        n.SetTexture(0, towardX, null, WrapMode.REPEAT, WrapMode.REPEAT, TextureMipMapFilter.NEAREST, TextureInterpolationFilter.NEAREST);
        Quad("Normal Mapped", NormalMapped, bumpy);
        var bumpyDielectric = Lit("bumpy dielectric", Vector4.One);
        // Metallic 0 is the one difference in material from the bumpy quad above, so the two cases
        // compare how a metal and a dielectric answer to the same tilted normal.
        var dm = bumpyDielectric.FindChannel("MetallicRoughness")!.Value;
        dm.SetFactor("MetallicFactor", 0);
        var dn = bumpyDielectric.FindChannel("Normal")!.Value;
        dn.SetTexture(0, towardX, null, WrapMode.REPEAT, WrapMode.REPEAT, TextureMipMapFilter.NEAREST, TextureInterpolationFilter.NEAREST);
        Quad("Normal Mapped Dielectric", NormalMappedDielectric, bumpyDielectric, size: 0.8f);

        // The joints stand on the quad's left and right edges: the root 0.8 left of the centre,
        // the tip 1.6 to the right of the root.
        var rootJoint = scene.CreateNode("Root");
        rootJoint.LocalTransform = new AffineTransform(null, null, new Vector3(Skinned - new Vector2(0.8f, 0), 0));
        var tipJoint = rootJoint.CreateNode("Tip");
        tipJoint.LocalTransform = new AffineTransform(null, null, new Vector3(1.6f, 0, 0));
        var skinMesh = model.CreateMesh("skinned");
        // Scale and centre are baked into the vertices, so the mesh is bound at the identity and
        // the joints alone move it.
        var sp = GltfFiles.AddPrimitive(model, skinMesh, GltfFiles.QuadPositions.Select(q => q * new Vector3(1.6f, 1.6f, 1) + new Vector3(Skinned, 0)).ToArray(),
            GltfFiles.QuadIndices, Unlit("orange", new Vector4(1, 0.5f, 0, 1)));
        // Four joint numbers per vertex. Vertices 1 and 2, the right edge, follow joint 1, the
        // others joint 0; the weights below give the first number everything. At 0.6 right of the
        // centre, 1.4 / 1.6 of the 0.6 lift applies, 0.525, so the quad there covers -0.275 to
        // 1.325: the sample at 1.1 is inside, the one at -0.6 outside.
        var joints = new ushort[] { 0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0 };
        var jointView = model.UseBufferView(System.Runtime.InteropServices.MemoryMarshal.AsBytes(joints.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var jointAccessor = model.CreateAccessor();
        jointAccessor.SetVertexData(jointView, 0, 4, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
        sp.SetVertexAccessor("JOINTS_0", jointAccessor);
        sp.SetVertexAccessor("WEIGHTS_0", GltfFiles.Vec4(model, Enumerable.Repeat(new Vector4(1, 0, 0, 0), 4).ToArray()));
        var skinNode = scene.CreateNode("Skinned");
        skinNode.Mesh = skinMesh;
        var skin = model.CreateSkin("skin");
        // The inverse bind matrices come from where the joints stand now, so both must be placed
        // before this call. The order of the joints gives the numbers used in the vertex data.
        skin.BindJoints(Matrix4x4.Identity, rootJoint, tipJoint);
        skinNode.Skin = skin;
        var morphMesh = model.CreateMesh("morphed");
        var mp = GltfFiles.AddPrimitive(model, morphMesh, GltfFiles.QuadPositions.Select(q => q * new Vector3(1.6f, 1.6f, 1) + new Vector3(Morphed, 0)).ToArray(),
            GltfFiles.QuadIndices, Unlit("sky", new Vector4(0, 0.5f, 1, 1)));
        // All four corners move by the same 0.8, so at weight 0.5 the quad slides whole by 0.4 and
        // covers -0.4 to 1.2 around its centre. Both samples, at -0.6 and 1.1, would read
        // differently at weight 0.
        mp.SetMorphTargetAccessors(0, new Dictionary<string, Accessor> { ["POSITION"] = GltfFiles.Vec3(model, Enumerable.Repeat(new Vector3(0.8f, 0, 0), 4).ToArray()) });
        morphMesh.SetMorphWeights([0.5f]);
        scene.CreateNode("Morphed").Mesh = morphMesh;
        var cornerMesh = model.CreateMesh("corner");
        var cp = GltfFiles.AddPrimitive(model, cornerMesh, GltfFiles.QuadPositions.Select(q => q * new Vector3(1.6f, 1.6f, 1)).ToArray(),
            GltfFiles.QuadIndices, Unlit("white unlit", Vector4.One));
        // Only vertex 2, the top right corner, moves. At full weight the right edge slants from
        // 0.8 at the bottom to 1.6 at the top, so 1.1 right of the centre is inside near the top
        // and outside near the bottom.
        cp.SetMorphTargetAccessors(0, new Dictionary<string, Accessor> { ["POSITION"] = GltfFiles.Vec3(model, [Vector3.Zero, Vector3.Zero, new(0.8f, 0, 0), Vector3.Zero]) });
        // Two nodes share one mesh but end at opposite weights, so a renderer keeping weights per
        // mesh would fail one of them.
        var morphUp = scene.CreateNode("Morph Up");
        morphUp.Mesh = cornerMesh;
        morphUp.LocalTransform = new AffineTransform(null, null, new Vector3(MorphUp, 0));
        var morphDown = scene.CreateNode("Morph Down");
        morphDown.Mesh = cornerMesh;
        morphDown.LocalTransform = new AffineTransform(null, null, new Vector3(MorphDown, 0));

        var lift = model.CreateAnimation("lift");
        // Passing false makes these keys step, so the joint jumps at 1 s; the weight channels
        // below interpolate and stand at 0.5 halfway there. The key at 10 s repeats the last
        // value.
        lift.CreateTranslationChannel(tipJoint, new Dictionary<float, Vector3>
        {
            [0] = new(1.6f, 0, 0), [1] = new(1.6f, 0.6f, 0), [10] = new(1.6f, 0.6f, 0),
        }, false);
        lift.CreateMorphChannel(morphUp, new Dictionary<float, float[]> { [0] = [0], [1] = [1], [10] = [1] }, 1, true);
        lift.CreateMorphChannel(morphDown, new Dictionary<float, float[]> { [0] = [1], [1] = [0], [10] = [0] }, 1, true);
        return model;
    }
}
