public enum HTTP_TYPE
{
    GET = 0,
    POST = 1,
}
