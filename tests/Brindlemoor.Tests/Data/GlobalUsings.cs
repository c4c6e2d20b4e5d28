// Config records are used by nearly every game test.
global using Brindlemoor.Data;
