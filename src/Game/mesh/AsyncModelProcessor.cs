using System.Numerics;
using Engine;

/// <summary>
/// Builds, converts and cuts <see cref="Model"/>s on a worker pool; jobs on one model never overlap. A job's cut fills its
/// pieces from its worker's own pool. A model a job reads or fills must stay held (<see cref="Model.Hold"/>) until the job
/// is complete: released earlier, it could be recycled and refilled while the worker still walks it.
/// </summary>
public sealed class AsyncModelProcessor : IDisposable
{
    private readonly ThreadPool threadPool;

    /// <summary>What a <see cref="Job"/> does.</summary>
    public enum JobType
    {
        Create = 0,
        ToArrays = 1,
        Cut = 2,
    }

    /// <summary>
    /// One model operation with its inputs and outputs. Wait with <see cref="ThreadPool.Job.Wait"/> or poll
    /// <see cref="ThreadPool.Job.Complete"/>, then read <see cref="Model"/> or the output objects.
    /// </summary>
    public sealed class Job : ThreadPool.Job
    {
        private readonly JobType jobType;
        private readonly string name = "";
        private readonly IReadOnlyList<Vector3>? vertices;
        private readonly IReadOnlyList<Vector3>? normals;
        private readonly IReadOnlyList<Vector4>? tangents;
        private readonly IReadOnlyList<Vector2>? uvs;
        private readonly IReadOnlyList<Color32>? colors;
        private readonly IReadOnlyList<PrimitiveList>? primitiveLists;
        private Model? model;
        private readonly List<Vector3>? verticesOut;
        private readonly List<Vector3>? normalsOut;
        private readonly List<Vector4>? tangentsOut;
        private readonly List<Vector2>? uvsOut;
        private readonly List<Color32>? colorsOut;
        private readonly List<PrimitiveList>? primitiveListsOut;
        private readonly Model? frontOut;
        private readonly Model? backOut;
        private readonly Plane plane;
        private readonly float onPlaneTorrelance;
        private readonly int cutFacePrimitiveListIndex;
        private readonly Vector2 cutFaceUvCenter;
        private readonly float cutFaceUvScale;

        /// <summary>A <see cref="JobType.Create"/> job over the given arrays (no face merging).</summary>
        public Job(string name, IReadOnlyList<Vector3> vertices, IReadOnlyList<Vector3>? normals,
            IReadOnlyList<Vector4>? tangents, IReadOnlyList<Vector2>? uvs, IReadOnlyList<Color32>? colors,
            IReadOnlyList<PrimitiveList> primitiveLists)
        {
            jobType = JobType.Create;
            this.name = name;
            this.vertices = vertices;
            this.normals = normals;
            this.tangents = tangents;
            this.uvs = uvs;
            this.colors = colors;
            this.primitiveLists = primitiveLists;
        }

        /// <summary>
        /// A <see cref="JobType.Create"/> job over a copy of the render mesh's arrays, read now on the calling thread;
        /// every sub-mesh becomes a triangle list.
        /// </summary>
        public Job(string name, Mesh mesh)
            : this(name, mesh.Vertices.ToArray(), mesh.Normals.Count == 0 ? null : mesh.Normals.ToArray(),
                mesh.Tangents.ToArray(), mesh.UV0.ToArray(), mesh.Colors32.ToArray(), Model.ReadPrimitiveLists(mesh))
        {
        }

        /// <summary>A <see cref="JobType.ToArrays"/> job filling the given lists from <paramref name="model"/>.</summary>
        public Job(Model model, List<Vector3> verticesOut, List<Vector3>? normalsOut, List<Vector4>? tangentsOut,
            List<Vector2>? uvsOut, List<Color32>? colorsOut, List<PrimitiveList> primitiveListsOut)
        {
            jobType = JobType.ToArrays;
            this.model = model;
            this.verticesOut = verticesOut;
            this.normalsOut = normalsOut;
            this.tangentsOut = tangentsOut;
            this.uvsOut = uvsOut;
            this.colorsOut = colorsOut;
            this.primitiveListsOut = primitiveListsOut;
        }

        /// <summary>A <see cref="JobType.Cut"/> job: <see cref="Model.Cut"/> of <paramref name="model"/> into the two empty models.</summary>
        public Job(Model model, Model frontOut, Model backOut, Plane plane, float onPlaneTorrelance,
            int cutFacePrimitiveListIndex, Vector2 cutFaceUvCenter, float cutFaceUvScale)
        {
            jobType = JobType.Cut;
            this.model = model;
            this.frontOut = frontOut;
            this.backOut = backOut;
            this.plane = plane;
            this.onPlaneTorrelance = onPlaneTorrelance;
            this.cutFacePrimitiveListIndex = cutFacePrimitiveListIndex;
            this.cutFaceUvCenter = cutFaceUvCenter;
            this.cutFaceUvScale = cutFaceUvScale;
        }

        public JobType Type => jobType;

        /// <summary>The built model of a create job, or the source of a conversion or cut.</summary>
        public Model? Model => model;

        public override void Execute()
        {
            switch (jobType)
            {
                case JobType.Create:
                    model = new Model(name, vertices!, normals, tangents, uvs, colors, primitiveLists!);
                    break;
                case JobType.ToArrays:
                    lock (model!)
                        model.ToArrays(verticesOut!, normalsOut, tangentsOut, uvsOut, colorsOut, primitiveListsOut!);
                    break;
                case JobType.Cut:
                    lock (model!)
                        model.Cut(frontOut!, backOut!, plane, onPlaneTorrelance, cutFacePrimitiveListIndex,
                            cutFaceUvCenter, cutFaceUvScale);
                    break;
            }
        }
    }

    public AsyncModelProcessor(int threadCount) => threadPool = new ThreadPool(threadCount);

    /// <summary>Queues the building of a model from arrays.</summary>
    public Job CreateModel(string name, IReadOnlyList<Vector3> vertices, IReadOnlyList<Vector3>? normals,
        IReadOnlyList<Vector4>? tangents, IReadOnlyList<Vector2>? uvs, IReadOnlyList<Color32>? colors,
        IReadOnlyList<PrimitiveList> primitiveLists)
    {
        var job = new Job(name, vertices, normals, tangents, uvs, colors, primitiveLists);
        threadPool.Add(job);
        return job;
    }

    /// <summary>Queues a cut of <paramref name="model"/> into the two empty models.</summary>
    public Job CutModel(Model model, Model frontOut, Model backOut, Plane plane, float onPlaneTorrelance,
        int cutFacePrimitiveListIndex, Vector2 cutFaceUvCenter, float cutFaceUvScale)
    {
        var job = new Job(model, frontOut, backOut, plane, onPlaneTorrelance, cutFacePrimitiveListIndex,
            cutFaceUvCenter, cutFaceUvScale);
        threadPool.Add(job);
        return job;
    }

    /// <summary>Queues a job built with one of the <see cref="Job"/> constructors (a conversion, say).</summary>
    public Job Add(Job job)
    {
        threadPool.Add(job);
        return job;
    }

    public void Dispose() => threadPool.Dispose();
}
