namespace Tolva.Desktop;

/// <summary>Both scene shaders work out the colour per vertex; the fragment stage only passes it on.</summary>
internal static class VertexColorFragment
{
    public const string Source = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;
}
