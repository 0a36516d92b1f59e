using Engine;

// Two components sharing a simple name: files must name them in full.
namespace Engine.Tests.Templates.Left
{
    public class Twin : Component
    {
    }
}

namespace Engine.Tests.Templates.Right
{
    public class Twin : Component
    {
        public int side;
    }
}
