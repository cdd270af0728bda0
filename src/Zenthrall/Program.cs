namespace Zenthrall;

public static class Program
{
    public static int Main(string[] args) => 0;
}
