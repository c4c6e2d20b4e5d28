// Config records and their enumerations are read by nearly every game file.
global using Brindlemoor.Data;
