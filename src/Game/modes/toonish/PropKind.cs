namespace Game.Modes.Toonish;

/// <summary>Decorations that can be placed by hand in a level.</summary>
public enum PropKind { Tree, Pine, Palm, House, Shop, Windmill, Fountain, Balloon, Bench, Lamp, Flowers }
