local View = {}

function View.Create()
    return { tiles = 24 }
end

return View
