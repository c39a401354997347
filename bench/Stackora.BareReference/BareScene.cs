/*
 * Keeps a small scripted board scene and redraws it frame by frame. The constructor needs an open
 * window, because it loads a shader, textures and a font before it fills the starting board. After
 * that the caller runs Update and then Draw once a frame, and Dispose before the window closes.
 * Update advances a frame counter that drives the drag or autoplay path; these change the piece
 * positions, line count, score texts and particle list, which Draw only reads. Board state stays
 * in game coordinates and is mirrored on its way to raylib, while particles are stored already
 * mirrored.
 */
using System.Numerics;
using Raylib_cs;

namespace Stackora.BareReference;

/// <summary>
/// The round's geometry drawn the plain raylib way: boxes as quads through rlgl's batch (world-space vertices,
/// normals and per-face texture coordinates), lit per vertex by one small shader (a directional light and
/// ambient, the floor picture on the tiles, a darker rim on the cubes, as the game's cubes have); particles as
/// one billboard each with raylib's own shader; texts with one TrueType atlas. Nothing is allocated per frame.
/// The game's world is left-handed and raylib's right-handed, so its z is mirrored here.
/// </summary>
internal sealed unsafe class BareScene : IDisposable
{
    // The game's board view at 540x960: an orthographic camera over the row-0, column-0 corner at 45 degrees.
    private static readonly Vector3 CameraPosition = new(-24.130291f, 31.542835f, 24.130283f);
    /// <summary>
    /// Already in raylib's handedness, like the position. Followed from the camera, y reaches 0
    /// after 31.54 / 0.6157 = 51.2 units, at about (4.4, 0, -4.4), close to the board's middle,
    /// which is (4, 0, -4) once mirrored.
    /// </summary>
    private static readonly Vector3 CameraForward = new(0.5572078f, -0.6156616f, -0.5572077f);
    private const float OrthographicHalfHeight = 13.060986f;

    /// <summary>
    /// The shader compares this with mirrored normals, so it is in raylib's space too. A top face
    /// gets 0.35 + 0.75 * 0.848 = 0.99 of its red, a face towards +z 0.35 + 0.75 * 0.498 = 0.72.
    /// </summary>
    private static readonly Vector3 LightTravel = Vector3.Normalize(new Vector3(0.1812431f, -0.84804815f, -0.49796128f));
    private static readonly Vector3 LightColour = new Vector3(1f, 0.97f, 0.92f) * 0.75f;
    private static readonly Vector3 Ambient = new(0.35f, 0.36f, 0.4f);
    private static readonly Color Background = new(28, 33, 51, 255);

    private const int Side = 9;
    private const int BackgroundCubes = 29;
    /// <summary>
    /// Outside autoplay the cubes shown add up to 29 + 2 + 3 pieces of 3 = 40.
    /// </summary>
    private const int SteadyLineCubes = 2;
    /// <summary>
    /// A unit cube centred at 0.6 has its underside at 0.1, exactly the top of a tile, which is 0.2
    /// high and centred on 0.
    /// </summary>
    private const float CubeY = 0.6f, LiftedY = 2.1f;

    // The three waiting places (a piece's first cube), as the game has them.
    private static readonly Vector3[] Places = [new(-5f, CubeY, 0.8f), new(-4.5f, CubeY, -4.5f), new(0.8f, CubeY, -5f)];
    /// <summary>
    /// Offsets from a piece's root in game coordinates; a piece of two cubes uses the first two.
    /// </summary>
    private static readonly Vector3[] PieceShape = [Vector3.Zero, new(1f, 0f, 0f), new(0f, 0f, 1f)];

    private static readonly Color[] Palette =
    [
        new(230, 80, 60, 255), new(80, 170, 240, 255), new(120, 200, 70, 255), new(240, 190, 60, 255),
        new(170, 100, 220, 255), new(60, 60, 70, 255), new(230, 120, 180, 255), new(90, 210, 190, 255),
    ];

    /// <summary>
    /// raylib finds the vertex attributes, mvp and texture0 by these names, so renaming one here
    /// cuts it off from the batch's data.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        void main()
        {
            vec3 shade = ambient + lightColor * max(dot(vertexNormal, -lightDir), 0.0);
            fragColor = vec4(vertexColor.rgb * shade, vertexColor.a);
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The rim is measured in texture coordinates, so it relies on each face running from 0 to 1.
    /// Within 0.045 of an edge the colour falls to 0.7 of itself, and fwidth softens the step over
    /// about a pixel. The band is a share of the face, so it is wider on the slab than on a cube.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float rim;
        out vec4 finalColor;
        void main()
        {
            vec4 c = fragColor * texture(texture0, fragTexCoord);
            if (rim > 0.5)
            {
                vec2 aa = fwidth(fragTexCoord);
                vec2 d = min(fragTexCoord, 1.0 - fragTexCoord);
                vec2 k = 1.0 - smoothstep(vec2(0.045) - aa, vec2(0.045) + aa, d);
                c.rgb *= 1.0 - 0.3 * max(k.x, k.y);
            }
            finalColor = c;
        }
        """;

    private const string FontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    private const float TextSize = 56f;

    private readonly BareMode _mode;
    private readonly Camera3D _camera;
    private readonly Vector3 _camRight, _camUp;
    private readonly Shader _shader;
    private readonly int _locRim;
    private readonly Texture2D _floor, _soft;
    private readonly Font _font;
    private readonly bool _ownFont;

    /// <summary>
    /// Indexed row * 9 + column. Row 0 stays false here, because its cubes come from the line count
    /// instead.
    /// </summary>
    private readonly bool[] _background = new bool[Side * Side];
    private readonly Color[] _cellColour = new Color[Side * Side];
    private readonly Vector3[] _pieceRoot = new Vector3[3];
    private readonly int[] _pieceCubes = new int[3];
    /// <summary>
    /// Row 0 is filled from column 0 up to this count; a landing that reaches 9 puts it back to 0,
    /// so Draw sees 0 to 8.
    /// </summary>
    private int _lineCubes;

    private readonly byte[] _scoreText = new byte[16], _bestText = new byte[16];
    private int _score, _best;

    private readonly Particles _particles = new(4096);
    /// <summary>
    /// The fixed seed gives the same sequence in each run, so adding or reordering draws changes
    /// all the effects that follow.
    /// </summary>
    private readonly Random _random = new(12345);
    private int _frame;

    // Autoplay: the piece under way and where it goes.
    private const int DropEvery = 23, MoveFrames = 12;
    /// <summary>
    /// Drops landed so far; the remainder by 3 names the slot that moves next.
    /// </summary>
    private int _drop;
    private int _moving = -1;
    private Vector3 _moveFrom, _moveTo;

    // Drag: a point going round over the board's middle, once every two seconds at 60 frames a second.
    private const float DragRadius = 90f;
    private const int DragPeriod = 120;
    private readonly Vector2 _dragCentre;

    public BareScene(BareMode mode)
    {
        _mode = mode;
        // For an orthographic camera raylib takes the full view height in world units here: 26.12
        // units over 960 pixels is about 36.8 pixels a unit. The 40 only places the target along
        // the view direction.
        _camera = new Camera3D(CameraPosition, CameraPosition + CameraForward * 40f, Vector3.UnitY, 2f * OrthographicHalfHeight, CameraProjection.Orthographic);
        _camRight = Vector3.Normalize(Vector3.Cross(CameraForward, Vector3.UnitY));
        _camUp = Vector3.Cross(_camRight, CameraForward);

        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // raylib can hand back its default shader when compiling fails, so testing for zero alone
        // would let an unlit scene through.
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the lighting shader did not compile; the GL driver needs OpenGL 3.3");
        // Looked up once, at start: the string overloads allocate.
        _locRim = Raylib.GetShaderLocation(_shader, "rim");
        // Uniforms stay with the shader program until set again, so the light is sent once and
        // only the rim changes while drawing.
        SetVec3(Raylib.GetShaderLocation(_shader, "lightDir"), LightTravel);
        SetVec3(Raylib.GetShaderLocation(_shader, "lightColor"), LightColour);
        SetVec3(Raylib.GetShaderLocation(_shader, "ambient"), Ambient);

        Image stone = Raylib.GenImageChecked(64, 64, 16, 16, new Color(196, 200, 208, 255), new Color(176, 181, 190, 255));
        _floor = Raylib.LoadTextureFromImage(stone);
        Raylib.UnloadImage(stone);
        Image dot = Raylib.GenImageGradientRadial(32, 32, 0f, Color.White, Color.Blank);
        _soft = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(_soft, TextureFilter.Bilinear);

        if (File.Exists(FontFile))
        {
            // Rasterised at the size it is drawn at, so the glyphs are not scaled. The null and 0
            // ask for raylib's default character set, which includes the digits.
            _font = Raylib.LoadFontEx(FontFile, (int)TextSize, null, 0);
            _ownFont = true;
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        }
        else
        {
            _font = Raylib.GetFontDefault();
        }

        // A fixed scatter of cubes over rows 1 to 8; row 0 is the line that fills and clears.
        int placed = 0;
        // The rule below picks 31 of these 72 cells; the cap ends the scatter at 29, in row 8 at
        // column 3.
        for (int i = Side; i < Side * Side && placed < BackgroundCubes; i++)
        {
            int r = i / Side, c = i % Side;
            if ((r * 5 + c * 3) % 7 >= 3) continue;
            _background[i] = true;
            _cellColour[i] = Palette[(r + 2 * c) % Palette.Length];
            placed++;
        }
        for (int c = 0; c < Side; c++) _cellColour[c] = Palette[c % Palette.Length];
        for (int k = 0; k < 3; k++)
        {
            _pieceRoot[k] = Places[k];
            // In autoplay the slots start with the cubes of drops 0, 1 and 2, which is two each.
            _pieceCubes[k] = mode == BareMode.Autoplay ? CubesOfDrop(k) : PieceShape.Length;
        }
        _lineCubes = mode == BareMode.Autoplay ? 0 : SteadyLineCubes;
        _score = 65;
        _best = 65;
        Format(_scoreText, _score);
        Format(_bestText, _best);
        // Projected with the current window size, so the window must be open by now.
        _dragCentre = Raylib.GetWorldToScreen(Mirror(new Vector3(4f, 0f, 4f)), _camera);
    }

    // Two cubes a drop and three every fourth: a line of nine is full every fourth drop.
    private static int CubesOfDrop(int drop) => drop % 4 == 3 ? 3 : 2;

    public void Update(float dt)
    {
        // Counted before use, so the first frame is 1. Piece movement follows this count and not
        // dt, which makes it the same at any frame rate; only the particles use time.
        _frame++;
        if (_mode == BareMode.Drag) FollowPoint();
        else if (_mode == BareMode.Autoplay) PlayFrame();
        _particles.Step(dt);
    }

    private void FollowPoint()
    {
        float a = _frame * MathF.Tau / DragPeriod;
        Vector2 p = _dragCentre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * DragRadius;
        Ray ray = Raylib.GetScreenToWorldRay(p, _camera);
        if (MathF.Abs(ray.Direction.Y) < 1e-6f) return;
        // Solves position.Y + t * direction.Y = 0 for the board plane. The guard above keeps a ray
        // parallel to the plane from dividing by almost zero, and the piece then stays where it
        // was.
        float t = -ray.Position.Y / ray.Direction.Y;
        Vector3 ground = ray.Position + ray.Direction * t;
        // Back to the game's handedness, where the pieces are kept.
        _pieceRoot[0] = new Vector3(ground.X, LiftedY, -ground.Z);
    }

    /// <summary>
    /// One cycle is 23 frames: remainder 1 chooses the piece, 1 to 12 carry it, 13 lands it, and
    /// the rest idle because nothing is moving.
    /// </summary>
    private void PlayFrame()
    {
        int inCycle = _frame % DropEvery;
        if (inCycle == 1)
        {
            _moving = _drop % 3;
            _moveFrom = Places[_moving];
            // The root heads for the first free column of row 0, so this has to be read before the
            // landing raises the count.
            _moveTo = new Vector3(_lineCubes, CubeY, 0f);
        }
        if (_moving < 0) return;
        int step = inCycle - 1;
        if (step < MoveFrames)
        {
            // The added 1 makes the first frame move at once (1/12) and the twelfth arrive exactly
            // (12/12).
            float t = (step + 1) / (float)MoveFrames;
            Vector3 p = Vector3.Lerp(_moveFrom, _moveTo, t);
            p.Y = LiftedY;
            _pieceRoot[_moving] = p;
            return;
        }
        Land();
    }

    private void Land()
    {
        int slot = _moving, cubes = _pieceCubes[slot];
        _moving = -1;
        _lineCubes = Math.Min(Side, _lineCubes + cubes);
        _score += cubes;
        // The next piece appears in the place just left, with a ring of glints; the score pops.
        _pieceRoot[slot] = Places[slot];
        // This slot comes up again three drops later, so it takes that drop's size; hence the
        // count is raised only afterwards. The landings then run 2, 4, 6, 9.
        _pieceCubes[slot] = CubesOfDrop(_drop + 3);
        _drop++;
        EmitRing(Places[slot] + new Vector3(1f, 0f, 1f), 32);
        EmitScorePop(16);
        if (_lineCubes >= Side)
        {
            for (int c = 0; c < Side; c++) EmitClear(new Vector3(c, CubeY, 0f));
            _lineCubes = 0;
            // With a point for each cube, a full line brings 9 + 18 = 27, so the first one takes
            // the score from 65 to 92.
            _score += 18;
        }
        if (_score > _best)
        {
            _best = _score;
            Format(_bestText, _best);
        }
        Format(_scoreText, _score);
    }

    public void Draw()
    {
        Raylib.ClearBackground(Background);
        Raylib.BeginMode3D(_camera);
        Raylib.BeginShaderMode(_shader);

        SetRim(false);
        uint white = Rlgl.GetTextureIdDefault();
        for (int x = 0; x < Side; x++)
            for (int z = 0; z < Side; z++)
                Box(new Vector3(x, 0f, z), new Vector3(0.98f, 0.2f, 0.98f), (x + z) % 2 == 0 ? new Color(204, 204, 204, 255) : new Color(217, 217, 217, 255), _floor.Id);
        // Boxes are only queued, and the rim uniform applies when the queue is drawn. Without this
        // flush the tiles would be drawn with the rim switched on below.
        Rlgl.DrawRenderBatchActive();

        SetRim(true);
        // The slab's top is at -0.1, level with the undersides of the tiles, and shows through the
        // 0.02 gaps between them.
        Box(new Vector3(4f, -0.6f, 4f), new Vector3(9.4f, 1f, 9.4f), new Color(61, 74, 102, 255), white);
        for (int i = 0; i < Side * Side; i++)
        {
            int r = i / Side, c = i % Side;
            bool filled = r == 0 ? c < _lineCubes : _background[i];
            if (filled) Box(new Vector3(c, CubeY, r), Vector3.One, _cellColour[i], white);
        }
        for (int k = 0; k < 3; k++)
        {
            Color colour = Palette[(k * 3 + 1) % Palette.Length];
            for (int j = 0; j < _pieceCubes[k]; j++) Box(_pieceRoot[k] + PieceShape[j % PieceShape.Length] + (j >= PieceShape.Length ? Vector3.UnitX : Vector3.Zero), Vector3.One, colour, white);
        }
        Raylib.EndShaderMode();

        if (_particles.Count > 0)
        {
            // Particles are still tested against the depth of the cubes but write none, so they
            // cannot cut holes in one another.
            Rlgl.DisableDepthMask();
            Raylib.BeginBlendMode(BlendMode.Alpha);
            _particles.Draw(_camera, _soft, _camUp, additive: false);
            Raylib.EndBlendMode();
            // The glowing particles go second, so that the alpha-blended ones do not cover them.
            Raylib.BeginBlendMode(BlendMode.Additive);
            _particles.Draw(_camera, _soft, _camUp, additive: true);
            Raylib.EndBlendMode();
            // Ending the additive mode draws what is queued, so depth writing may come back only
            // after it.
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();

        // Outside 3D mode the positions are window pixels. Passing the pinned, zero-terminated
        // bytes avoids creating a string each frame.
        fixed (byte* score = _scoreText) Raylib.DrawTextEx(_font, (sbyte*)score, new Vector2(62f, 46f), TextSize, 0f, Color.White);
        fixed (byte* best = _bestText) Raylib.DrawTextEx(_font, (sbyte*)best, new Vector2(412f, 46f), TextSize, 0f, Color.White);
    }

    private void SetRim(bool on)
    {
        float v = on ? 1f : 0f;
        Raylib.SetShaderValue(_shader, _locRim, &v, ShaderUniformDataType.Float);
    }

    private void SetVec3(int location, Vector3 v) => Raylib.SetShaderValue(_shader, location, &v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Its own inverse, and valid for points and directions alike.
    /// </summary>
    private static Vector3 Mirror(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>An axis-aligned box centred on <paramref name="centre"/> (game coordinates): six quads facing out.</summary>
    private static void Box(Vector3 centre, Vector3 size, Color colour, uint texture)
    {
        Vector3 c = Mirror(centre), h = size * 0.5f;
        // Six faces of four corners. Room for all 24 is made before the box begins, so a full
        // batch is drawn between boxes and not inside one.
        Rlgl.CheckRenderBatchLimit(24);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        // Each face as (normal, u, v) with u x v = normal, so that its corners go round anticlockwise seen from outside.
        Face(c, new Vector3(h.X, 0f, 0f), new Vector3(0f, h.Y, 0f), new Vector3(0f, 0f, h.Z));
        Face(c, new Vector3(-h.X, 0f, 0f), new Vector3(0f, 0f, h.Z), new Vector3(0f, h.Y, 0f));
        Face(c, new Vector3(0f, h.Y, 0f), new Vector3(0f, 0f, h.Z), new Vector3(h.X, 0f, 0f));
        Face(c, new Vector3(0f, -h.Y, 0f), new Vector3(h.X, 0f, 0f), new Vector3(0f, 0f, h.Z));
        Face(c, new Vector3(0f, 0f, h.Z), new Vector3(h.X, 0f, 0f), new Vector3(0f, h.Y, 0f));
        Face(c, new Vector3(0f, 0f, -h.Z), new Vector3(0f, h.Y, 0f), new Vector3(h.X, 0f, 0f));
        Rlgl.End();
    }

    /// <summary>
    /// The vectors are half extents: n gives both the normal and the step to the face. For a unit
    /// cube at y 0.6 the top face lies at 1.1. The winding matters because raylib culls back faces.
    /// </summary>
    private static void Face(Vector3 c, Vector3 n, Vector3 u, Vector3 v)
    {
        Vector3 normal = Vector3.Normalize(n), m = c + n;
        Rlgl.Normal3f(normal.X, normal.Y, normal.Z);
        Corner(m - u - v, 0f, 0f);
        Corner(m + u - v, 1f, 0f);
        Corner(m + u + v, 1f, 1f);
        Corner(m - u + v, 0f, 1f);
    }

    private static void Corner(Vector3 p, float s, float t)
    {
        // Vertex3f stores the vertex with the current texture coordinate, normal and colour, so
        // those must be set first.
        Rlgl.TexCoord2f(s, t);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ---- effects, sized and timed as the game's ----

    private float Range(float a, float b) => a + (float)_random.NextDouble() * (b - a);

    private Vector3 Sphere()
    {
        Vector3 d = new(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
        float len = d.Length();
        // Scales the random point to length 1; one almost at the centre has no usable direction
        // and becomes straight up.
        return len < 1e-4f ? Vector3.UnitY : d / len;
    }

    private void EmitRing(Vector3 centre, int count)
    {
        for (int i = 0; i < count; i++)
        {
            float a = Range(0f, MathF.Tau);
            var out1 = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            // Position and velocity are worked out in game coordinates, so both are mirrored. The
            // negative gravity makes the glints drift upwards.
            _particles.Add(Mirror(centre + out1 * 1.3f), Mirror(out1 * Range(1.2f, 2.2f)), Range(0.45f, 0.7f), Range(0.28f, 0.48f), 0.3f,
                -0.1f, Range(0f, 90f), Range(-180f, 180f), new Color(255, 235, 170, 230), additive: true);
        }
    }

    private void EmitScorePop(int count)
    {
        // In front of the board, under the score.
        Ray ray = Raylib.GetScreenToWorldRay(new Vector2(95f, 75f), _camera);
        // The ray is already in raylib's space, so nothing is mirrored. Under an orthographic
        // camera, moving along it changes the depth but not the place on screen.
        Vector3 at = ray.Position + ray.Direction * 20f;
        for (int i = 0; i < count; i++)
            _particles.Add(at + Sphere() * 0.25f, Sphere() * Range(2f, 4.5f), Range(0.35f, 0.6f), Range(0.2f, 0.4f), 0.4f,
                0.4f, 0f, 0f, new Color(128, 242, 255, 255), additive: true);
    }

    /// <summary>
    /// Each cell adds 12 + 5 + 6 = 23 particles, so a full line adds 207.
    /// </summary>
    private void EmitClear(Vector3 cell)
    {
        Vector3 at = Mirror(cell);
        for (int i = 0; i < 12; i++)
        {
            Vector3 d = Sphere();
            // Folds the downward half of the directions up, so the sparks leave the board.
            d.Y = MathF.Abs(d.Y);
            _particles.Add(at + d * 0.35f, d * Range(3f, 6.5f), Range(0.3f, 0.55f), Range(0.08f, 0.14f), 0.6f,
                1.5f, 0f, 0f, new Color(255, 220, 120, 255), additive: true);
        }
        for (int i = 0; i < 5; i++)
            _particles.Add(at + Sphere() * 0.3f, Sphere() * Range(1f, 2.4f), Range(0.6f, 0.9f), Range(0.55f, 0.85f), 0.2f,
                0.25f, Range(0f, 90f), Range(-240f, 240f), i % 2 == 0 ? new Color(255, 90, 204, 255) : new Color(77, 204, 255, 255), additive: false);
        // The growth undoes the 0.7 in the starting size: a draw of 1 starts at 0.7 and ends at 2.
        for (int i = 0; i < 6; i++)
            _particles.Add(at + Sphere() * 0.35f, Sphere() * Range(0.2f, 0.7f), Range(0.7f, 1.05f), Range(0.7f, 1.05f) * 0.7f, 2f / 0.7f,
                -0.12f, 0f, 0f, new Color(240, 240, 245, 217), additive: false);
    }

    private static void Format(byte[] buffer, int value)
    {
        // One byte is held back for the terminator. The 15 left are enough for any int, which
        // needs at most 11 characters.
        value.TryFormat(buffer.AsSpan(0, buffer.Length - 1), out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        buffer[written] = 0;
    }

    public void Dispose()
    {
        // The fallback font belongs to raylib, so only a font loaded here is unloaded.
        if (_ownFont) Raylib.UnloadFont(_font);
        Raylib.UnloadTexture(_soft);
        Raylib.UnloadTexture(_floor);
        Raylib.UnloadShader(_shader);
    }
}

/// <summary>Live particles in one array: moved by their speed and gravity, growing or shrinking and fading out over their life.</summary>
internal sealed class Particles(int capacity)
{
    private struct Particle
    {
        public Vector3 Position, Velocity;
        /// <summary>
        /// Age and Life are in seconds, Rotation in degrees and Spin in degrees a second. Gravity
        /// is a multiple of 9.81, and a negative one rises.
        /// </summary>
        public float Age, Life, Size, SizeEnd, Gravity, Rotation, Spin;
        public Color Colour;
        public bool Additive;
    }

    private readonly Particle[] _items = new Particle[capacity];

    /// <summary>
    /// Live particles fill indexes 0 to Count - 1; entries beyond are leftovers and must not be
    /// read.
    /// </summary>
    public int Count { get; private set; }

    /// <summary>Sizes in world units; <paramref name="grow"/> is the size at the end of life as a share of the start.</summary>
    public void Add(Vector3 position, Vector3 velocity, float life, float size, float grow, float gravity, float rotation, float spin, Color colour, bool additive)
    {
        // When the array is full a new particle is dropped, so the array never grows.
        if (Count == _items.Length) return;
        _items[Count++] = new Particle
        {
            Position = position, Velocity = velocity, Life = life, Size = size, SizeEnd = size * grow, Gravity = gravity,
            Rotation = rotation, Spin = spin, Colour = colour, Additive = additive,
        };
    }

    public void Step(float dt)
    {
        for (int i = 0; i < Count;)
        {
            ref Particle p = ref _items[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last live particle fills the gap and the index stays put, so the moved one
                // is stepped next. This keeps the array packed but not in order.
                _items[i] = _items[--Count];
                continue;
            }
            p.Velocity.Y -= p.Gravity * 9.81f * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
    }

    public void Draw(Camera3D camera, Texture2D texture, Vector3 up, bool additive)
    {
        var source = new Rectangle(0f, 0f, texture.Width, texture.Height);
        for (int i = 0; i < Count; i++)
        {
            ref Particle p = ref _items[i];
            if (p.Additive != additive) continue;
            float t = p.Age / p.Life;
            float size = p.Size + (p.SizeEnd - p.Size) * t;
            Color c = p.Colour;
            // Fades in a straight line: an alpha of 230 is 115 at half of the life. Step has
            // removed those with Age at or past Life, so the factor stays above zero.
            c.A = (byte)(c.A * (1f - t));
            var s = new Vector2(size, size);
            // Half the size as origin centres the picture on the position and makes it turn about
            // its middle.
            Raylib.DrawBillboardPro(camera, texture, source, p.Position, up, s, s * 0.5f, p.Rotation, c);
        }
    }
}
