/// <summary>How well a note was hit. None: not judged yet.</summary>
public enum Judgement { None, Perfect, Good, Miss }
