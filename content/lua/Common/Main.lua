-- Entry point of the demo game: the host runs this module, then calls Main().
local Panel = require("Common/UI/Panel")

function Main()
    print("Main: demo game started")
    Panel.Show("board")
end

function DestroyGame()
    print("DestroyGame")
end
