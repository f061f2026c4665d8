using Maelstra.Platform.Compute;
using Maelstra.Platform.Rendering;

namespace Maelstra.Sim;

/// <summary>
/// The fluid on the display plane: a velocity grid (with pressure, divergence, vorticity and obstacle
/// companions) and a finer or coarser dye grid, advanced once per frame by the two compute programs,
/// with the dye coloured through a 256-entry ramp sampled from the theme gradient.
/// </summary>
public sealed class Main_Fluid_Simulation : Component, IFluidFields
{
    public const string SimulationProgramName = "MAELSTRA_SIMULATION";
    public const string ParticlesProgramName = "MAELSTRA_PARTICLES";

    public const string ComputeUnsupportedMessage =
        "Seems like your target Hardware does not support Compute Shaders. 'Maelstra' needs support for Compute Shaders to work.";

    public ComputeProgram? m_simulationShader;
    public ComputeProgram? m_particleAreaShader;
    public bool m_simulate = true;
    public float m_speed = 500f;
    public int m_iterations = 50;
    public float m_velocityDissipation = 1f;
    public float m_vorticityScale;
    public float m_viscosity;
    public int m_nResolution = 512;
    public bool m_cacheVelocity;
    internal ComputeBuffer? m_obstaclesBuffer;
    internal ComputeBuffer[]? m_velocityBuffer;
    internal ComputeBuffer? m_divergenceBuffer;
    internal ComputeBuffer[]? m_pressure;
    internal ComputeBuffer? m_vorticityBuffer;
    internal Vector2[] m_currentVelocity = [];
    internal int m_nNumCells;
    internal int m_nNumGroupsX;
    internal int m_nNumGroupsY;
    internal int m_nWidth = 512;
    internal int m_nHeight = 512;
    internal int m_addVelocityKernel;
    internal int m_initBoundariesKernel;
    internal int m_advectVelocityKernel;
    internal int m_divergenceKernel;
    internal int m_poissonKernel;
    internal int m_substractGradientKernel;
    internal int m_calcVorticityKernel;
    internal int m_applyVorticityKernel;
    internal int m_viscosityKernel;
    internal int m_addObstacleCircleKernel;
    internal int m_addObstacleTriangleKernel;
    internal int m_clearBufferKernel;
    internal int VELOCITY_READ;
    internal int VELOCITY_WRITE = 1;
    internal int PRESSURE_READ;
    internal int PRESSURE_WRITE = 1;
    public bool m_CacheParticles;
    public Gradient? m_colourGradient;
    public bool m_updateGradient;
    public float m_densityDissipation = 1f;
    internal ComputeBuffer? m_colourRamp;
    internal int m_addParticlesKernel;
    internal int m_advectKernel;
    public int m_nParticlesResolution = 128;
    internal readonly int m_nColourRampSize = 256;
    internal ComputeBuffer[]? m_particlesBuffer;
    internal int m_nParticlesNumGroupsX;
    internal int m_nParticlesNumGroupsY;
    internal int m_nParticlesWidth = 512;
    internal int m_nParticlesHeight = 512;
    internal int READ;
    internal int WRITE = 1;
    internal float[] m_currentParticles = [];
    internal MeshRenderer? m_tempRend;

    // Shown before any theme is assigned, so injected dye is never invisible.
    private static readonly Gradient s_fallbackGradient = new(
        [new GradientColorKey(Color.Black, 0f), new GradientColorKey(Color.White, 1f)],
        [new GradientAlphaKey(1f, 0f)]);

    private Material? _material;
    private FluidStep? _step;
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
        m_simulationShader = compute.LoadProgram(SimulationProgramName);
        m_particleAreaShader = compute.LoadProgram(ParticlesProgramName);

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

        var step = _step = new FluidStep(m_simulationShader, m_particleAreaShader);
        m_addVelocityKernel = step.AddVelocityKernel;
        m_initBoundariesKernel = step.InitBoundariesKernel;
        m_advectVelocityKernel = step.AdvectVelocityKernel;
        m_divergenceKernel = step.DivergenceKernel;
        m_clearBufferKernel = step.ClearBufferKernel;
        m_poissonKernel = step.PoissonKernel;
        m_substractGradientKernel = step.SubstractGradientKernel;
        m_calcVorticityKernel = step.CalcVorticityKernel;
        m_applyVorticityKernel = step.ApplyVorticityKernel;
        m_viscosityKernel = step.ViscosityKernel;
        m_addObstacleCircleKernel = step.AddCircleObstacleKernel;
        m_addObstacleTriangleKernel = step.AddTriangleObstacleKernel;

        CalculateSize();
        LinkToFluidSimulation();

        m_advectKernel = step.AdvectKernel;
        m_addParticlesKernel = step.AddParticlesKernel;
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

        m_nParticlesWidth = width;
        m_nParticlesHeight = height;
        SetSizeInShaders();
        var grid = FluidGrid.Of(Program(m_particleAreaShader), width, height);
        m_nParticlesNumGroupsX = grid.GroupsX;
        m_nParticlesNumGroupsY = grid.GroupsY;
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
        Step.BindVelocitySizeForParticles(VelocityGrid);
    }

    /// <summary>Sets the velocity grid size and group counts; only meaningful before the buffers exist.</summary>
    public void SetSize(int nWidth, int nHeight)
    {
        if (nWidth < 1 || nHeight < 1)
            throw new InvalidOperationException(
                $"velocity grid of {nWidth} x {nHeight} cells (m_nResolution {m_nResolution}): each side needs at least one cell");
        var grid = FluidGrid.Of(Program(m_simulationShader), nWidth, nHeight);
        m_nWidth = nWidth;
        m_nHeight = nHeight;
        m_nNumCells = nWidth * nHeight;
        m_nNumGroupsX = grid.GroupsX;
        m_nNumGroupsY = grid.GroupsY;
    }

    public void InitShaders()
    {
        CreateBuffersIfNeeded();
        UpdateParameters();
        Step.BindVelocitySize(VelocityGrid);
        m_currentVelocity = new Vector2[m_nNumCells];
    }

    internal void SetSizeInShaders()
    {
        Step.BindParticleSize(ParticlesGrid);
        _material?.SetVector("_Size", new Vector4(m_nParticlesWidth, m_nParticlesHeight, 0f, 0f));
    }

    internal void CreateBuffersIfNeeded()
    {
        var compute = Engine.Compute;
        m_velocityBuffer ??= [compute.CreateBuffer(m_nNumCells, 8), compute.CreateBuffer(m_nNumCells, 8)];
        m_divergenceBuffer ??= compute.CreateBuffer(m_nNumCells, 4);
        m_pressure ??= [compute.CreateBuffer(m_nNumCells, 4), compute.CreateBuffer(m_nNumCells, 4)];
        m_obstaclesBuffer ??= compute.CreateBuffer(m_nNumCells, 8);
        m_vorticityBuffer ??= compute.CreateBuffer(m_nNumCells, 4);
    }

    internal void UpdateParameters() => Step.UpdateParameters(Settings);

    protected internal override void Update()
    {
        if (!_ready || m_velocityBuffer is null)
            return;

        var step = Step;
        if (m_simulate)
        {
            UpdateParameters();
            CreateBuffersIfNeeded();
            step.StepVelocity(this, VelocityGrid, Settings);
            if (m_cacheVelocity)
                m_velocityBuffer[VELOCITY_READ].GetData<Vector2>(m_currentVelocity);
        }

        var compute = Engine.Compute;
        var cells = m_nParticlesWidth * m_nParticlesHeight;
        m_particlesBuffer ??= [compute.CreateBuffer(cells, 4), compute.CreateBuffer(cells, 4)];
        step.UpdateParticleParameters(Settings);
        step.AdvectParticles(this, ParticlesGrid);

        if (m_colourRamp is null)
        {
            m_colourRamp = compute.CreateBuffer(m_nColourRampSize, 16);
            UpdateGradient();
        }
        if (m_updateGradient)
            UpdateGradient();

        var material = DisplayMaterial;
        if (material != null)
        {
            material.SetBuffer("_Particles", m_particlesBuffer[READ]);
            material.SetBuffer("_ColourRamp", m_colourRamp);
            material.SetVector("_Size", new Vector4(m_nParticlesWidth, m_nParticlesHeight, 0f, 0f));
        }

        if (m_CacheParticles)
            m_particlesBuffer[READ].GetData<float>(m_currentParticles);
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
        if (_step is null || m_velocityBuffer is not { Length: >= 2 })
            return;
        _step.AddVelocity(this, VelocityGrid, position, velocity, fRadius);
    }

    public void AddParticles(Vector2 position, float fRadius, float fStrength)
    {
        if (_step is null || m_particlesBuffer is not { Length: >= 2 })
            return;
        _step.AddParticles(this, ParticlesGrid, position, fRadius, fStrength);
        DisplayMaterial?.SetBuffer("_Particles", m_particlesBuffer[READ]);
    }

    public void AddObstacleCircle(Vector2 position, float fRadius, bool bStatic)
    {
        if (_step is null || m_obstaclesBuffer is null)
            return;
        _step.AddObstacleCircle(this, VelocityGrid, position, fRadius, bStatic);
    }

    public void AddObstacleTriangle(Vector2 p1, Vector2 p2, Vector2 p3, bool bStatic)
    {
        if (_step is null || m_obstaclesBuffer is null)
            return;
        _step.AddObstacleTriangle(this, VelocityGrid, p1, p2, p3, bStatic);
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

    internal void FlipVelocityBuffers() => FluidStep.Swap(ref VELOCITY_READ, ref VELOCITY_WRITE);

    internal void FlipPressureBuffers() => FluidStep.Swap(ref PRESSURE_READ, ref PRESSURE_WRITE);

    internal void FlipBuffers() => FluidStep.Swap(ref READ, ref WRITE);

    private void ResizeParticles(int value)
    {
        if (value == m_nParticlesResolution)
            return;
        m_nParticlesResolution = value;
        if (m_particlesBuffer is not { Length: 2 } pair || pair[0] is null || pair[1] is null)
            return;

        int oldW = m_nParticlesWidth, oldH = m_nParticlesHeight;
        var old = new float[oldW * oldH];
        pair[READ].GetData<float>(old);

        // Size the new grid before letting go of the old buffers, so a bad resolution leaves the fluid intact.
        CalculateSize();
        pair[0].Release();
        pair[1].Release();

        int w = m_nParticlesWidth, h = m_nParticlesHeight;
        var resampled = new float[w * h];
        for (var y = 0; y < h; y++)
        {
            var row = oldW * (int)(y / (float)h * oldH);
            for (var x = 0; x < w; x++)
                resampled[x + y * w] = old[(int)(x / (float)w * oldW) + row];
        }

        var compute = Engine.Compute;
        m_particlesBuffer = [compute.CreateBuffer(w * h, 4), compute.CreateBuffer(w * h, 4)];
        m_particlesBuffer[READ].SetData<float>(resampled);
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
        if (m_velocityBuffer is { Length: 2 })
            ReleasePair(m_velocityBuffer);
        m_velocityBuffer = null;
        Release(ref m_divergenceBuffer);
        if (m_pressure is { Length: 2 })
            ReleasePair(m_pressure);
        m_pressure = null;
        Release(ref m_obstaclesBuffer);
        Release(ref m_vorticityBuffer);
        Release(ref m_colourRamp);
        if (m_particlesBuffer is { Length: 2 })
            ReleasePair(m_particlesBuffer);
        m_particlesBuffer = null;
        _released = true;

        static void ReleasePair(ComputeBuffer[] pair)
        {
            pair[0]?.Release();
            pair[1]?.Release();
        }

        static void Release(ref ComputeBuffer? buffer)
        {
            buffer?.Release();
            buffer = null;
        }
    }

    private FluidStep Step => _step ?? throw new InvalidOperationException("the compute kernels are not found yet");

    private FluidGrid VelocityGrid => new(m_nWidth, m_nHeight, m_nNumGroupsX, m_nNumGroupsY);

    private FluidGrid ParticlesGrid => new(m_nParticlesWidth, m_nParticlesHeight, m_nParticlesNumGroupsX, m_nParticlesNumGroupsY);

    /// <summary>This frame's settings, as the pipeline takes them.</summary>
    private FluidSettings Settings => new()
    {
        ElapsedTime = Time.DeltaTime,
        Speed = m_speed,
        VelocityDissipation = m_velocityDissipation,
        DyeDissipation = m_densityDissipation,
        Vorticity = m_vorticityScale,
        Viscosity = m_viscosity,
        Iterations = m_iterations,
    };

    // The pipeline works on the component's own buffers and swaps its own read/write indices.
    ComputeBuffer[] IFluidFields.Velocity => m_velocityBuffer!;
    ref int IFluidFields.VelocityRead => ref VELOCITY_READ;
    ref int IFluidFields.VelocityWrite => ref VELOCITY_WRITE;
    ComputeBuffer[] IFluidFields.Pressure => m_pressure!;
    ref int IFluidFields.PressureRead => ref PRESSURE_READ;
    ref int IFluidFields.PressureWrite => ref PRESSURE_WRITE;
    ComputeBuffer IFluidFields.Divergence => m_divergenceBuffer!;
    ComputeBuffer IFluidFields.Vorticity => m_vorticityBuffer!;
    ComputeBuffer IFluidFields.Obstacles => m_obstaclesBuffer!;
    ComputeBuffer[] IFluidFields.Particles => m_particlesBuffer!;
    ref int IFluidFields.ParticlesRead => ref READ;
    ref int IFluidFields.ParticlesWrite => ref WRITE;

    private static ComputeProgram Program(ComputeProgram? program) =>
        program ?? throw new InvalidOperationException("the compute programs are not loaded yet");
}
