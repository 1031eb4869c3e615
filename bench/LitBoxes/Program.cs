using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The window's own cost with a plain 3D load: 400 lit boxes (one draw call each) under one directional light, no
// game, no UI. Prints the same "stats" line as the game's --stats over the frames after the first 60.
int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 600;
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "400 lit boxes");
const string vs = """
    #version 330
    in vec3 vertexPosition; in vec3 vertexNormal;
    uniform mat4 mvp; uniform mat4 matNormal;
    out vec3 n;
    void main() { n = vec3(matNormal * vec4(vertexNormal, 0.0)); gl_Position = mvp * vec4(vertexPosition, 1.0); }
    """;
const string fs = """
    #version 330
    in vec3 n; uniform vec4 colDiffuse; out vec4 finalColor;
    void main() { float d = max(dot(normalize(n), normalize(vec3(0.4, 1.0, 0.3))), 0.0); finalColor = vec4(colDiffuse.rgb * (0.4 + 0.6 * d), 1.0); }
    """;
var shader = Raylib.LoadShaderFromMemory(vs, fs);
var material = Raylib.LoadMaterialDefault();
material.Shader = shader;
var cube = Raylib.GenMeshCube(1, 1, 1);
var camera = new Camera3D(new Vector3(0, 25, -45), new Vector3(0, 0, 10), Vector3.UnitY, 60, CameraProjection.Perspective);
var times = new List<double>(frames);
long last = Stopwatch.GetTimestamp();
for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(135, 190, 235, 255));
    Raylib.BeginMode3D(camera);
    for (int i = 0; i < 400; i++)
    {
        int x = i % 20, z = i / 20;
        float h = 1 + (i * 7 % 13);
        unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color((byte)(80 + x * 8), (byte)(90 + z * 7), (byte)150, (byte)255); }
        var m = Matrix4x4.CreateScale(3, h, 3) * Matrix4x4.CreateTranslation((x - 10) * 5, h / 2, z * 5);
        Raylib.DrawMesh(cube, material, Matrix4x4.Transpose(m));
    }
    Raylib.EndMode3D();
    Raylib.EndDrawing();
    long now = Stopwatch.GetTimestamp();
    times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
    last = now;
}
var kept = times.Skip(60).Order().ToArray();
double median = kept.Length % 2 == 1 ? kept[kept.Length / 2] : (kept[kept.Length / 2 - 1] + kept[kept.Length / 2]) / 2;
double p95 = kept[Math.Clamp((int)Math.Ceiling(0.95 * kept.Length) - 1, 0, kept.Length - 1)];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stats frames={kept.Length} median_ms={median:0.000} p95_ms={p95:0.000} median_fps={1000.0 / median:0.0} draw_calls=400"));
Raylib.UnloadMesh(cube);
Raylib.UnloadShader(shader);
Raylib.CloseWindow();
