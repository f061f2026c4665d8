using Maelstra.Platform.Compute;
using Maelstra.Platform.Rendering;

namespace Maelstra.Sim;

/// <summary>
/// The fluid on the display plane: a velocity grid (with pressure, divergence, vorticity and obstacle
/// companions) and a finer or coarser dye grid, advanced once per frame by the two compute programs,
/// with the dye coloured through a 256-entry ramp sampled from the theme gradient.
/// </summary>
/// <remarks>The programs, grids and field buffers live in its <see cref="FluidCore"/>; the members named
/// here read through to it.</remarks>
public sealed class Main_Fluid_Simulation : Component
{
    public const string ComputeUnsupportedMessage =
        "Seems like your target Hardware does not support Compute Shaders. 'Maelstra' needs support for Compute Shaders to work.";

    public ComputeProgram? m_simulationShader;
    public ComputeProgram? m_particleAreaShader;
    /// <summary>Velocity cells along the plane's long side: each is stepped by every solver pass of every frame.</summary>
    internal const int MaxVelocityResolution = 2048;

    /// <summary>Dye cells along the plane's long side: more than any screen's pixels show.</summary>
    internal const int MaxDyeResolution = 4096;

    /// <summary>Solver passes a frame: each is a sweep of the whole velocity grid, and the solve has long settled by then.</summary>
    internal const int MaxIterations = 1000;

    public bool m_simulate = true;
    public float m_speed = 500f;

    // A grid of no cells draws nothing; one far too fine, or too many solver passes, stalls every frame
    // and takes the memory by the gigabyte, so scene files are held to these ranges.
    [SettingRange(int.MinValue, MaxIterations, "solver passes a frame, each over the whole velocity grid", "more passes make a frame take seconds and change nothing a viewer sees")]
    public int m_iterations = 50;
    public float m_velocityDissipation = 1f;
    public float m_vorticityScale;
    public float m_viscosity;
    // The shipped scenes' grids (256 velocity, 512 dye), so a scene that leaves them out gets the usual fluid.
    [SettingRange(1, MaxVelocityResolution, "velocity cells along the plane's long side", "a finer velocity grid cannot be stepped in a frame's time")]
    public int m_nResolution = 256;
    public bool m_cacheVelocity;
    internal ComputeBuffer? m_obstaclesBuffer => _core?.ObstaclesBuffer;
    internal ComputeBuffer[]? m_velocityBuffer => _core?.VelocityBuffers;
    internal ComputeBuffer? m_divergenceBuffer => _core?.DivergenceBuffer;
    internal ComputeBuffer[]? m_pressure => _core?.PressureBuffers;
    internal ComputeBuffer? m_vorticityBuffer => _core?.VorticityBuffer;
    internal Vector2[] m_currentVelocity = [];
    internal int m_nNumCells => _core?.VelocityGrid.Cells ?? 0;
    internal int m_nNumGroupsX => VelocityGrid.GroupsX;
    internal int m_nNumGroupsY => VelocityGrid.GroupsY;
    internal int m_nWidth => VelocityGrid.Width;
    internal int m_nHeight => VelocityGrid.Height;
    internal int m_addVelocityKernel => Kernels?.AddVelocityKernel ?? 0;
    internal int m_initBoundariesKernel => Kernels?.InitBoundariesKernel ?? 0;
    internal int m_advectVelocityKernel => Kernels?.AdvectVelocityKernel ?? 0;
    internal int m_divergenceKernel => Kernels?.DivergenceKernel ?? 0;
    internal int m_poissonKernel => Kernels?.PoissonKernel ?? 0;
    internal int m_substractGradientKernel => Kernels?.SubstractGradientKernel ?? 0;
    internal int m_calcVorticityKernel => Kernels?.CalcVorticityKernel ?? 0;
    internal int m_applyVorticityKernel => Kernels?.ApplyVorticityKernel ?? 0;
    internal int m_viscosityKernel => Kernels?.ViscosityKernel ?? 0;
    internal int m_addObstacleCircleKernel => Kernels?.AddCircleObstacleKernel ?? 0;
    internal int m_addObstacleTriangleKernel => Kernels?.AddTriangleObstacleKernel ?? 0;
    internal int m_clearBufferKernel => Kernels?.ClearBufferKernel ?? 0;
    internal int VELOCITY_READ => _core?.VelocityRead ?? 0;
    internal int VELOCITY_WRITE => _core?.VelocityWrite ?? 1;
    internal int PRESSURE_READ => _core?.PressureRead ?? 0;
    internal int PRESSURE_WRITE => _core?.PressureWrite ?? 1;
    public bool m_CacheParticles;
    public Gradient? m_colourGradient;
    public bool m_updateGradient;
    public float m_densityDissipation = 1f;
    internal ComputeBuffer? m_colourRamp;
    internal int m_addParticlesKernel => Kernels?.AddParticlesKernel ?? 0;
    internal int m_advectKernel => Kernels?.AdvectKernel ?? 0;
    [SettingRange(1, MaxDyeResolution, "dye cells along the plane's long side", "a finer dye grid is finer than any screen and costs its memory for nothing")]
    public int m_nParticlesResolution = 512;
    internal readonly int m_nColourRampSize = 256;
    internal ComputeBuffer[]? m_particlesBuffer => _core?.ParticlesBuffers;
    internal int READ => _core?.ParticlesRead ?? 0;
    internal int WRITE => _core?.ParticlesWrite ?? 1;
    internal int m_nParticlesNumGroupsX => ParticlesGrid.GroupsX;
    internal int m_nParticlesNumGroupsY => ParticlesGrid.GroupsY;
    internal int m_nParticlesWidth => ParticlesGrid.Width;
    internal int m_nParticlesHeight => ParticlesGrid.Height;
    internal float[] m_currentParticles = [];
    internal MeshRenderer? m_tempRend;

    // Shown before any theme is assigned, so injected dye is never invisible.
    private static readonly Gradient s_fallbackGradient = new(
        [new GradientColorKey(Color.Black, 0f), new GradientColorKey(Color.White, 1f)],
        [new GradientAlphaKey(1f, 0f)]);

    // A grid start-up has not sized reads as the construction defaults: 512 by 512, no groups.
    private static readonly FluidGrid s_unsized = new(512, 512, 0, 0);

    private Material? _material;
    private FluidCore? _core;
    private Vector4[]? _rampColours;
    private bool _ready;
    private bool _released;

    public float Speed { get => m_speed; set => m_speed = value; }

    public int Iterations { get => m_iterations; set => m_iterations = value; }

    public float VelocityDissipation { get => m_velocityDissipation; set => m_velocityDissipation = value; }

    public float Vorticity { get => m_vorticityScale; set => m_vorticityScale = value; }

    public float Viscosity { get => m_viscosity; set => m_viscosity = value; }

    public int Resolution { get => m_nResolution; set => m_nResolution = value; }

    public ComputeBuffer? VelocityBuffer => m_velocityBuffer?[VELOCITY_READ];

    public ComputeBuffer? DivergenceBuffer => m_divergenceBuffer;

    public ComputeBuffer? PressureBuffer => m_pressure?[PRESSURE_READ];

    public ComputeBuffer? ObstaclesBuffer => m_obstaclesBuffer;

    public float Dissipation { get => m_densityDissipation; set => m_densityDissipation = value; }

    public ComputeBuffer? ParticlesBuffer => m_particlesBuffer?[READ];

    public int ParticlesResolution
    {
        get => m_nParticlesResolution;
        set => ResizeParticles(value);
    }

    /// <summary>
    /// Sets the dye grid's cells along the plane's longer side, with the velocity grid kept at the share of
    /// it the two resolutions give now. Before start both grids are sized from it; once running only the
    /// dye grid resizes, as <see cref="ParticlesResolution"/> does: the velocity side's buffers, and the
    /// obstacles drawn into them, are made once.
    /// </summary>
    public void SetDyeCellsAcross(int cells)
    {
        if (cells < 1)
            throw new ArgumentOutOfRangeException(nameof(cells), cells, "the dye grid needs at least one cell across");
        if (_core is null)
        {
            var share = m_nResolution / (float)m_nParticlesResolution;
            m_nResolution = Math.Clamp((int)MathF.Round(cells * share), 1, MaxVelocityResolution);
            m_nParticlesResolution = cells;
        }
        else
        {
            ParticlesResolution = cells;
        }
    }

    /// <summary>The display material made at start (also the display plane renderer's material).</summary>
    public Material? DisplayMaterial => m_tempRend?.Material ?? _material;

    public int GetWidth() => m_nWidth;

    public int GetHeight() => m_nHeight;

    public int GetParticlesWidth() => m_nParticlesWidth;

    public int GetParticlesHeight() => m_nParticlesHeight;

    public float GetSimulationSpeed() => m_speed;

    public Vector2 GetRenderScale()
    {
        var s = Transform.LossyScale;
        return new Vector2(s.X, s.Y);
    }

    public Vector2 GetRenderSize()
    {
        if (m_tempRend is null)
            return Vector2.Zero;
        var size = m_tempRend.WorldBounds.Size;
        return new Vector2(size.X, size.Y);
    }

    protected internal override void Start()
    {
        var compute = Engine.Compute;
        var core = _core = new FluidCore(compute);
        m_simulationShader = core.Simulation;
        m_particleAreaShader = core.Particles;

        m_tempRend = GetComponent<MeshRenderer>();
        var shader = Engine.Shaders.Find(ShaderLibrary.MatRenderer)
                     ?? throw new MissingScenePartException($"display shader '{ShaderLibrary.MatRenderer}' not found");
        _material = new Material(shader);
        if (m_tempRend != null)
            m_tempRend.Material = _material;

        if (!compute.SupportsCompute)
        {
            m_simulate = false;
            Log.LogError(ComputeUnsupportedMessage);
            return;
        }

        // The dye program's kernels are found with the velocity program's; nothing reads them in between.
        core.FindKernels();
        CalculateSize();
        LinkToFluidSimulation();
        _ready = true;
    }

    /// <summary>Sizes the dye grid from the plane's world scale and the dye resolution.</summary>
    internal void CalculateSize()
    {
        var scale = Transform.LossyScale;
        float sx = scale.X, sz = scale.Z;
        var r = m_nParticlesResolution;
        int width, height;
        // A very long, thin plane still gets one cell across: a side of none would leave nothing to draw.
        if (sx > sz)
        {
            width = r;
            height = Math.Max((int)(sz / sx * r), 1);
        }
        else
        {
            width = Math.Max((int)(sx / sz * r), 1);
            height = r;
        }
        if (width < 1 || height < 1)
            throw new InvalidOperationException(
                $"dye grid of {width} x {height} cells (m_nParticlesResolution {r}, plane scale {sx} x {sz}): each side needs at least one cell");

        // The core binds "_ParticleSize" and counts the groups from the dye program's kernel 0.
        Core.SizeParticles(width, height);
        SetSizeInShaders();
        m_currentParticles = new float[width * height];
    }

    /// <summary>Sizes the velocity grid from the dye grid, then creates and binds its buffers.</summary>
    internal void LinkToFluidSimulation()
    {
        var k = m_nResolution / (float)m_nParticlesResolution;
        // A thin dye grid keeps one velocity cell across; a resolution of zero stays an error.
        var least = m_nResolution >= 1 ? 1 : 0;
        SetSize(Math.Max((int)(k * m_nParticlesWidth), least), Math.Max((int)(k * m_nParticlesHeight), least));
        InitShaders();
    }

    /// <summary>
    /// Sets the velocity grid size and group counts, and binds the size on both programs ("_Size" and
    /// "_VelocitySize"); only meaningful before the buffers exist.
    /// </summary>
    public void SetSize(int nWidth, int nHeight)
    {
        if (nWidth < 1 || nHeight < 1)
            throw new InvalidOperationException(
                $"velocity grid of {nWidth} x {nHeight} cells (m_nResolution {m_nResolution}): each side needs at least one cell");
        Core.SizeVelocity(nWidth, nHeight);
    }

    public void InitShaders()
    {
        CreateBuffersIfNeeded();
        UpdateParameters();
        m_currentVelocity = new Vector2[m_nNumCells];
    }

    /// <summary>The dye grid size on the display material (the core has bound it on the dye program).</summary>
    internal void SetSizeInShaders() =>
        _material?.SetVector("_Size", new Vector4(m_nParticlesWidth, m_nParticlesHeight, 0f, 0f));

    internal void CreateBuffersIfNeeded() => Core.CreateBuffersIfNeeded();

    internal void UpdateParameters() => Core.UpdateParameters(Settings);

    protected internal override void Update()
    {
        if (!_ready || _core?.VelocityBuffers is not { } velocity)
            return;

        var core = _core;
        if (m_simulate)
        {
            UpdateParameters();
            CreateBuffersIfNeeded();
            core.StepVelocity(Settings);
            if (m_cacheVelocity)
                velocity[core.VelocityRead].GetData<Vector2>(m_currentVelocity);
        }

        core.CreateParticlesIfNeeded();
        core.UpdateParticleParameters(Settings);
        core.AdvectParticles();
        var particles = core.ParticlesBuffers!;

        if (m_colourRamp is null)
        {
            m_colourRamp = core.Device.CreateBuffer(m_nColourRampSize, 16);
            UpdateGradient();
        }
        if (m_updateGradient)
            UpdateGradient();

        var material = DisplayMaterial;
        if (material != null)
        {
            material.SetBuffer("_Particles", particles[READ]);
            material.SetBuffer("_ColourRamp", m_colourRamp);
            material.SetVector("_Size", new Vector4(m_nParticlesWidth, m_nParticlesHeight, 0f, 0f));
        }

        if (m_CacheParticles)
            particles[READ].GetData<float>(m_currentParticles);
    }

    /// <summary>Refills the colour ramp: entry i is the theme at i / 255.</summary>
    internal void UpdateGradient()
    {
        if (m_colourRamp is null)
            return;
        var gradient = m_colourGradient ?? s_fallbackGradient;
        _rampColours ??= new Vector4[m_nColourRampSize];
        for (var i = 0; i < m_nColourRampSize; i++)
        {
            var c = gradient.Evaluate(i / 255f);
            _rampColours[i] = new Vector4(c.R, c.G, c.B, c.A);
        }
        m_colourRamp.SetData<Vector4>(_rampColours);
    }

    public void AddVelocity(Vector2 position, Vector2 velocity, float fRadius)
    {
        if (Kernels is null || m_velocityBuffer is not { Length: >= 2 })
            return;
        Core.AddVelocity(position, velocity, fRadius);
    }

    public void AddParticles(Vector2 position, float fRadius, float fStrength)
    {
        if (Kernels is null || m_particlesBuffer is not { Length: >= 2 } particles)
            return;
        Core.AddParticles(position, fRadius, fStrength);
        DisplayMaterial?.SetBuffer("_Particles", particles[READ]);
    }

    public void AddObstacleCircle(Vector2 position, float fRadius, bool bStatic)
    {
        if (Kernels is null || m_obstaclesBuffer is null)
            return;
        Core.AddObstacleCircle(position, fRadius, bStatic);
    }

    public void AddObstacleTriangle(Vector2 p1, Vector2 p2, Vector2 p3, bool bStatic)
    {
        if (Kernels is null || m_obstaclesBuffer is null)
            return;
        Core.AddObstacleTriangle(p1, p2, p3, bStatic);
    }

    /// <summary>The cached velocity of a cell times the speed; cells past an edge read the edge cell.</summary>
    public Vector2 GetVelocity(int x, int y)
    {
        if (m_currentVelocity.Length == 0 || m_currentVelocity.Length < m_nWidth * m_nHeight)
            return Vector2.Zero;
        x = Math.Clamp(x, 0, m_nWidth - 1);
        y = Math.Clamp(y, 0, m_nHeight - 1);
        return m_currentVelocity[x + y * m_nWidth] * m_speed;
    }

    /// <summary>The cached dye density of a cell; cells past an edge read the edge cell.</summary>
    public float GetParticles(int x, int y)
    {
        if (m_currentParticles.Length == 0 || m_currentParticles.Length < m_nParticlesWidth * m_nParticlesHeight)
            return 0f;
        x = Math.Clamp(x, 0, m_nParticlesWidth - 1);
        y = Math.Clamp(y, 0, m_nParticlesHeight - 1);
        return m_currentParticles[x + y * m_nParticlesWidth];
    }

    internal void FlipVelocityBuffers() => FluidStep.Swap(ref Core.VelocityRead, ref Core.VelocityWrite);

    internal void FlipPressureBuffers() => FluidStep.Swap(ref Core.PressureRead, ref Core.PressureWrite);

    internal void FlipBuffers() => FluidStep.Swap(ref Core.ParticlesRead, ref Core.ParticlesWrite);

    private void ResizeParticles(int value)
    {
        if (value == m_nParticlesResolution)
            return;
        m_nParticlesResolution = value;
        if (m_particlesBuffer is not { Length: 2 } pair || pair[0] is null || pair[1] is null)
            return;
        var core = Core;

        int oldW = m_nParticlesWidth, oldH = m_nParticlesHeight;
        var old = new float[oldW * oldH];
        pair[READ].GetData<float>(old);

        // Size the new grid before letting go of the old buffers, so a bad resolution leaves the fluid intact.
        CalculateSize();
        core.ReleaseParticles();

        int w = m_nParticlesWidth, h = m_nParticlesHeight;
        var resampled = new float[w * h];
        for (var y = 0; y < h; y++)
        {
            var row = oldW * (int)(y / (float)h * oldH);
            for (var x = 0; x < w; x++)
                resampled[x + y * w] = old[(int)(x / (float)w * oldW) + row];
        }

        core.CreateParticlesIfNeeded();
        core.ParticlesBuffers![READ].SetData<float>(resampled);
    }

    protected internal override void OnEnable()
    {
        // Coming back after a disable: the fluid starts afresh in new buffers.
        if (_released && _ready)
        {
            _released = false;
            CreateBuffersIfNeeded();
        }
    }

    protected internal override void OnDisable()
    {
        _core?.Release();
        m_colourRamp?.Release();
        m_colourRamp = null;
        _released = true;
    }

    private FluidCore Core => _core ?? throw new InvalidOperationException("the compute programs are not loaded yet");

    private FluidStep? Kernels => _core?.Step;

    private FluidGrid VelocityGrid => _core?.VelocityGrid is { Cells: > 0 } grid ? grid : s_unsized;

    private FluidGrid ParticlesGrid => _core?.ParticlesGrid is { Cells: > 0 } grid ? grid : s_unsized;

    /// <summary>This frame's settings, as the pipeline takes them.</summary>
    private FluidSettings Settings => new()
    {
        ElapsedTime = Time.DeltaTime,
        Speed = m_speed,
        VelocityDissipation = FluidSettings.FadeOver(m_velocityDissipation, Time.DeltaTime),
        DyeDissipation = FluidSettings.FadeOver(m_densityDissipation, Time.DeltaTime),
        Vorticity = m_vorticityScale,
        Viscosity = m_viscosity,
        Iterations = m_iterations,
    };
}
