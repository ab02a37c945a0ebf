namespace Meadowkin.Platform.Gallery;

/// <summary>The answer to a save: saving is allowed, was refused, or has not been decided yet.</summary>
public enum GalleryPermission { Denied = 0, Granted = 1, Ask = 2 }
