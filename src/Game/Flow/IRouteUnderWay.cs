namespace Game.Flow;

/// <summary>A component that knows of a route under way, so that leaving the map asks first.</summary>
public interface IRouteUnderWay
{
    bool RouteUnderWay { get; }
}
