/*
 * Names the JSON value kinds; true and false share Bool.
 */
namespace Tiltstone.Platform.Content;

public enum JKind { Object, Array, String, Number, Bool, Null }
