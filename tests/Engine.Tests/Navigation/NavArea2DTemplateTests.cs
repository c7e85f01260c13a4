/*
 * Loads a template from JSON, instantiates it and checks the copy's components. The polygons are
 * nested arrays of points, so the area is judged by querying points, which shows that the copied
 * shape also works and is not merely present.
 */
using Engine;
using Engine.Templates;
using Xunit;

namespace Engine.Tests.Navigation;

/// <summary>A map's walkable area and its walkers come from templates: the shape survives the copy.</summary>
public class NavArea2DTemplateTests : IDisposable
{
    /// <summary>
    /// Components need a running engine; xUnit builds a new instance for each test, so each gets
    /// its own host.
    /// </summary>
    private readonly HeadlessHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    private const string Map = """
        {
          "format": "cf-template/1",
          "root": {
            "name": "Map",
            "components": [
              { "type": "NavArea2D", "fields": { "Walkable": [[[0, 0], [10, 0], [10, 10], [0, 10]]], "Holes": [[[4, 4], [6, 4], [6, 6], [4, 6]]] } },
              { "type": "PathAgent2D", "fields": { "MaxSpeed": 2, "Acceleration": 0, "StoppingDistance": 0.05 } }
            ]
          }
        }
        """;

    [Fact]
    public void An_instantiated_area_keeps_its_polygons_and_holes()
    {
        var template = ObjectTemplate.Parse(Map, "Map", null)!;
        var copy = template.Instantiate()!;
        var area = copy.GetComponent<NavArea2D>()!;
        // One point in the outer square, one in the hole from 4 to 6, and one beyond the edge at x
        // = 10.
        Assert.True(area.PointIsValid(new Vector2(1f, 1f)));
        Assert.False(area.PointIsValid(new Vector2(5f, 5f)));
        Assert.False(area.PointIsValid(new Vector2(11f, 1f)));
        var agent = copy.GetComponent<PathAgent2D>()!;
        Assert.Equal((2f, 0f, 0.05f), (agent.MaxSpeed, agent.Acceleration, agent.StoppingDistance));
    }
}
