public enum AdPosition { Bottom }
