using System.Numerics;
using ArViewer.Runtime;
using Scene = ArViewer.Desktop.RoomProbeCheckScene;

namespace ArViewer.WindowTests;

/// <summary>
/// Physically based spheres standing in an AR room with a red floor, blue walls and a light grey
/// ceiling, drawn by the real renderer: the room is their environment, seen from where they stand.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class RoomEnvironmentTests(DisplayFixture display, RoomEnvironmentTests.Runs runs) : IClassFixture<RoomEnvironmentTests.Runs>
{
    private const int Width = 540, Height = 960;

    // A point on a sphere seen head on, a share of its radius below (+) or above (−) its centre.
    private static Color32 At(Picture shot, Vector3 centre, float down)
    {
        var c = Scene.Pixel(centre, Width, Height);
        float radius = c.Y - Scene.Pixel(centre + new Vector3(0, Scene.Radius, 0), Width, Height).Y;
        return shot[(int)c.X, (int)(c.Y + down * radius)];
    }

    [SkippableFact]
    public void A_mirror_sphere_shows_the_red_floor_below_the_blue_wall_behind_the_camera_ahead_and_the_grey_ceiling_above()
    {
        var shot = runs.Get(display.Require(), light: 1);

        var floor = At(shot, Scene.Chrome, 0.6f);
        Assert.True(floor.R > 2 * floor.G && floor.R > 2 * floor.B && floor.R > 120, $"the lower half reads {floor}");
        var wall = At(shot, Scene.Chrome, 0);
        Assert.True(wall.B > 1.5f * wall.R && wall.B > wall.G, $"the centre reads {wall}");
        var ceiling = At(shot, Scene.Chrome, -0.6f);
        Assert.True(Math.Abs(ceiling.R - ceiling.B) < 30 && Math.Abs(ceiling.R - ceiling.G) < 30, $"the upper half reads {ceiling}");
    }

    [SkippableFact]
    public void A_red_floor_tints_the_underside_of_a_white_rough_sphere()
    {
        var shot = runs.Get(display.Require(), light: 1);

        var under = At(shot, Scene.Rough, 0.8f);
        var over = At(shot, Scene.Rough, -0.8f);
        Assert.True(under.R - under.B > 40 && under.R - under.B > over.R - over.B + 30, $"underside {under}, top {over}");
    }

    [SkippableFact]
    public void In_a_dimmer_room_the_mirror_sphere_dims_with_what_it_mirrors()
    {
        var bright = runs.Get(display.Require(), light: 1);
        var dim = runs.Get(display.Require(), light: 0.3f);

        var (mirrorBright, mirrorDim) = (At(bright, Scene.Chrome, 0.6f), At(dim, Scene.Chrome, 0.6f));
        // The floor itself, below the spheres at the screen's bottom.
        var (floorBright, floorDim) = (bright[Width / 2, Height - 40], dim[Width / 2, Height - 40]);
        Assert.True(floorDim.R < 0.8f * floorBright.R, $"the floor reads {floorBright} and {floorDim}");
        float mirrored = mirrorDim.R / (float)mirrorBright.R, room = floorDim.R / (float)floorBright.R;
        Assert.True(Math.Abs(mirrored - room) < 0.12f, $"the mirror dims to {mirrored:0.00} ({mirrorBright} to {mirrorDim}), the floor to {room:0.00}");
    }
    [SkippableFact]
    public void Carried_over_a_green_floor_the_mirror_sphere_shows_green_where_it_showed_red()
    {
        var (before, after) = runs.Carried(display.Require());

        var red = At(before, Scene.Chrome, 0.6f);
        Assert.True(red.R > 2 * red.G, $"over the red floor the lower half reads {red}");
        var green = At(after, Scene.Chrome, 0.6f);
        Assert.True(green.G > 2 * green.R, $"over the green floor the lower half reads {green}");
    }

    [SkippableFact]
    public void When_the_rooms_lights_go_out_the_mirror_sphere_shows_the_floor_as_dark_as_it_now_is()
    {
        var (lit, dark) = runs.LightsOut(display.Require());

        var (mirrorLit, floorLit) = (At(lit, Scene.Chrome, 0.6f), lit[Width / 2, Height - 40]);
        var (mirrorDark, floorDark) = (At(dark, Scene.Chrome, 0.6f), dark[Width / 2, Height - 40]);
        Assert.True(floorDark.R < floorLit.R / 2, $"the floor reads {floorLit}, then {floorDark}");
        // The ambient light is left: the floor is dark, not black, and so is its reflection.
        Assert.True(Math.Abs(mirrorDark.R - floorDark.R) < 0.3f * floorDark.R + 8,
            $"the mirror reads {mirrorDark} over a floor of {floorDark} (lit: {mirrorLit} over {floorLit})");
    }

    [SkippableFact]
    public void The_room_behind_the_models_follows_the_camera_in_the_very_next_frame()
    {
        // A still view keeps the room's last picture; moved, the camera must see the green part of the floor at once.
        var (still, next) = runs.CarriedNextFrame(display.Require());

        var red = still[Width / 2, Height - 40];
        Assert.True(red.R > 2 * red.G, $"before the step the floor ahead reads {red}");
        var green = next[Width / 2, Height - 40];
        Assert.True(green.G > 2 * green.R, $"the frame after the step the floor ahead reads {green}");
    }

    public sealed class Runs : IDisposable
    {
        private readonly TempFolder _folder = new();
        private readonly Dictionary<string, Picture[]> _shots = new();

        internal Picture Get(string display, float light) => Run(display, $"room-{light * 100:0}", Room(light, split: false), [])[0];

        /// <summary>The pair over the red part of a floor whose other part is green, then carried over the green part.</summary>
        internal (Picture Before, Picture After) Carried(string display)
        {
            var shots = Run(display, "carried", Room(1, split: true), [(100, "screenshot", "before"), (101, "key", "Right")]);
            return (shots[1], shots[0]);
        }

        /// <summary>Over the red part of the split floor after 99 still frames, then the frame after the step onto the green part.</summary>
        internal (Picture Still, Picture Next) CarriedNextFrame(string display)
        {
            var shots = Run(display, "carried-next", Room(1, split: true), [(100, "screenshot", "still"), (101, "key", "Right"), (103, "screenshot", "next")]);
            return (shots[1], shots[2]);
        }

        /// <summary>The pair in the lit room, then after the room's lights went out.</summary>
        internal (Picture Lit, Picture Dark) LightsOut(string display)
        {
            var shots = Run(display, "lights-out", Room(1, split: false), [(100, "screenshot", "lit"), (101, "key", "L")]);
            return (shots[1], shots[0]);
        }

        // The last frame's picture, then those of the script's screenshot steps.
        private Picture[] Run(string display, string name, string roomJson, (int Frame, string Key, string Value)[] steps)
        {
            lock (_folder)
            {
                if (_shots.TryGetValue(name, out var known)) return known;
                var room = _folder.File(name + ".json");
                File.WriteAllText(room, roomJson);
                var png = _folder.File(name + ".png");
                string Value((int Frame, string Key, string Value) s) => s.Key == "screenshot" ? _folder.File($"{name}-{s.Value}.png") : s.Value;
                var script = new System.Text.Json.Nodes.JsonArray(steps.Select(s => (System.Text.Json.Nodes.JsonNode)new System.Text.Json.Nodes.JsonObject { ["frame"] = s.Frame, [s.Key] = Value(s) }).ToArray());
                File.WriteAllText(_folder.File(name + "-script.json"), script.ToJsonString());
                // Time for a probe after the last step, on a loaded machine too.
                int frames = steps.Length == 0 ? 90 : steps.Max(s => s.Frame) + 150;
                var result = DesktopProgram.Run(
                    ["--scene", Scene.Name, "--room", room, "--width", $"{Width}", "--height", $"{Height}", "--frames", $"{frames}", "--screenshot", png,
                     "--script", _folder.File(name + "-script.json"), "--data", _folder.File("data-" + name), "--service", "http://127.0.0.1:9"],
                    display);
                Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
                // The probe is whole well before the last frame.
                Assert.Contains("Room environment: drawn from the model's place", result.Stdout);
                return _shots[name] = [Picture.Load(png), .. steps.Where(s => s.Key == "screenshot").Select(s => Picture.Load(Value(s)))];
            }
        }

        private static string Room(float light, bool split)
        {
            const string blue = "[0.2, 0.35, 0.85]";
            string Wall(string name, string position, string rotation, string polygon, string colour) =>
                $$"""{ "name": "{{name}}", "kind": "wall", "position": {{position}}, "rotation": {{rotation}}, "polygon": {{polygon}}, "color": {{colour}}, "texture": "plain" }""";
            const string across = "[[-2, -1.3], [2, -1.3], [2, 1.3], [-2, 1.3]]", along = "[[-2.5, -1.3], [2.5, -1.3], [2.5, 1.3], [-2.5, 1.3]]";
            return $$"""
                { "light": {{light.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "surfaces": [
                  {{Floor(split)}},
                  {{Wall("back wall", "[0, 1.3, -2.5]", "[90, 0, 0]", across, blue)}},
                  {{Wall("left wall", "[-2, 1.3, 0]", "[90, 90, 0]", along, blue)}},
                  {{Wall("right wall", "[2, 1.3, 0]", "[90, -90, 0]", along, blue)}},
                  {{Wall("front wall", "[0, 1.3, 2.5]", "[90, 180, 0]", across, blue)}},
                  { "name": "ceiling", "kind": "other", "position": [0, 2.6, 0], "rotation": [180, 0, 0], "polygon": [[-2, -2.5], [2, -2.5], [2, 2.5], [-2, 2.5]], "color": [0.94, 0.94, 0.92], "texture": "plain" }
                ] }
                """;
        }

        // All red; or red up to x = 0.3, under the pair at first, and green past it, under the pair once carried 0.6 m along +X.
        private static string Floor(bool split)
        {
            const string red = "[0.8, 0.08, 0.06]", green = "[0.1, 0.7, 0.12]";
            string Part(string name, string from, string to, string colour) =>
                $$"""{ "name": "{{name}}", "kind": "floor", "position": [0, 0, 0], "rotation": [0, 0, 0], "polygon": [[{{from}}, -2.5], [{{to}}, -2.5], [{{to}}, 2.5], [{{from}}, 2.5]], "color": {{colour}}, "texture": "plain" }""";
            return split ? Part("floor", "-2", "0.3", red) + ",\n" + Part("floor beyond", "0.3", "2", green) : Part("floor", "-2", "2", red);
        }

        public void Dispose() => _folder.Dispose();
    }
}
