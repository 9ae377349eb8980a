namespace Dovanth5;
